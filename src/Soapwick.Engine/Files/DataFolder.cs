namespace Soapwick.Engine;

/// <summary>The check a program makes of its data folder before anything else touches it.</summary>
public static class DataFolder
{
    /// <summary>Null when <paramref name="folder"/> exists (or can be made) and takes a file; otherwise why not.</summary>
    public static string? WhyNotWritable(string folder)
    {
        string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
    }
}
