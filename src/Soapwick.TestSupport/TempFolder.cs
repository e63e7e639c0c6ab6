/*
 * Makes uniquely named folders under the system's temp path and deletes them again; an IOException
 * while deleting is ignored, not thrown.
 */
namespace Soapwick.TestSupport;

public static class TempFolder
{
    public static string Create(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Delete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
