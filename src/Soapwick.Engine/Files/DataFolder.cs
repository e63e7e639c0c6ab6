namespace Soapwick.Engine;

/// <summary>The check a program makes of its data folder before anything else touches it.</summary>
public static class DataFolder
{
    /// <summary>Null when <paramref name="folder"/> exists (or can be made) and takes a file; otherwise why not.</summary>
    public static string? WhyNotWritable(string folder)
    {
        string probe = Path.Combine(folder, $".write-check-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(folder);
            // A new name of its own, made only if nothing stands there: never a truncation through a planted link.
            WriteGuard.OpenWrite(probe, FileMode.CreateNew).Dispose();
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
    }
}
