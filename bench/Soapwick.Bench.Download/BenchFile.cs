namespace Soapwick.Bench.Download;

/// <summary>A content file of the given size that does not compress (random bytes), written once.</summary>
static class BenchFile
{
    public static void Make(string path, int megabytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var random = new Random(2024);
        var block = new byte[1 << 20];
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        for (int i = 0; i < megabytes; i++)
        {
            random.NextBytes(block);
            file.Write(block);
        }
    }
}
