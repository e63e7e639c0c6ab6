namespace Soapwick.TestSupport;

public static class TempFolder
{
    public static string Create(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Deletes the folder; a write still landing from background work (a download, a log line) can refill
    /// it during the delete, so it is tried a few times before it is given up.</summary>
    public static void Delete(string dir)
    {
        static bool Deleted(string dir)
        {
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
                return true;
            }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return true; }
        }
        Poll.TryUntil(() => Deleted(dir), TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(50));
    }
}
