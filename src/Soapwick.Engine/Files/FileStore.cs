using System.Text;

namespace Soapwick.Engine;

/// <summary>
/// File helpers for the data folder. Text is UTF-8 without a byte order mark. Writes create a missing parent folder and
/// never go through a link planted in the program's folders (see <see cref="WriteGuard"/>).
/// The synchronous helpers throw the usual IOException family; callers catch and log where they know what failed.
/// </summary>
public static class FileStore
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>Reads UTF-8; a leading byte order mark is skipped.</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Utf8);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        using var file = WriteGuard.OpenWrite(path, FileMode.Create);
        file.Write(data);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    /// <summary>
    /// Writes to a temporary file beside <paramref name="path"/>, flushes it to disk and renames it over the old file,
    /// so a reader (or a crash) sees either the old content or the new, never half of it.
    /// </summary>
    /// <param name="createMode">The new file's mode (owner-only for a secret): set when the temporary file is made, before
    /// anything is written into it.</param>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> data, UnixFileMode? createMode = null)
    {
        WriteGuard.Prepare(path);
        string temp = TempPathFor(path);
        try
        {
            using (var file = WriteGuard.OpenWrite(temp, FileMode.CreateNew, createMode))
            {
                file.Write(data);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
    }

    public static void WriteAllTextAtomic(string path, string text, UnixFileMode? createMode = null) =>
        WriteAllBytesAtomic(path, Utf8.GetBytes(text), createMode);

    /// <summary>Makes <paramref name="path"/> an empty file (a marker), or empties it.</summary>
    public static void CreateEmpty(string path) => WriteGuard.OpenWrite(path, FileMode.Create).Dispose();

    /// <summary>
    /// Writes on a background thread. Failures do not throw: they set <see cref="FileWriteOperation.IsError"/>.
    /// <paramref name="data"/> must not change until the operation is done.
    /// </summary>
    public static FileWriteOperation WriteAsync(string path, ReadOnlyMemory<byte> data, bool atomic = false) =>
        FileWriteOperation.Start(path, data, atomic);

    public static FileWriteOperation WriteTextAsync(string path, string text, bool atomic = false) =>
        FileWriteOperation.Start(path, Utf8.GetBytes(text), atomic);

    /// <summary>Full paths of the files and folders in <paramref name="folder"/>, in the file system's own order.</summary>
    public static IReadOnlyList<string> List(string folder, string pattern = "*") =>
        Directory.EnumerateFileSystemEntries(folder, pattern).ToArray();

    /// <summary>Bytes this user may still write on the file system that holds <paramref name="folder"/>.</summary>
    public static long FreeSpace(string folder)
    {
        string full = Path.GetFullPath(folder);
        var drives = DriveInfo.GetDrives();
        string? root = ContainingMount(full, drives.Select(d => d.RootDirectory.FullName), OperatingSystem.IsWindows());
        if (root is null)
            throw new IOException("No mounted file system holds " + full);
        return new DriveInfo(root).AvailableFreeSpace;
    }

    /// <summary>
    /// The mount point that holds <paramref name="fullPath"/>: the longest one that is the path itself or one of its
    /// parent folders ("/home" holds "/home/a" but not "/homework").
    /// </summary>
    internal static string? ContainingMount(string fullPath, IEnumerable<string> mountPoints, bool ignoreCase)
    {
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string path = TrimSeparators(fullPath);
        string? best = null;
        int bestLength = -1;
        foreach (string mount in mountPoints)
        {
            string root = TrimSeparators(mount);
            bool holds = path.Equals(root, comparison)
                || (path.StartsWith(root, comparison) && IsSeparator(path[root.Length]));
            if (holds && root.Length > bestLength)
                (best, bestLength) = (mount, root.Length);
        }
        return best;
    }

    /// <summary>A hidden, unique file name in the same folder, so the final rename stays on one file system.</summary>
    internal static string TempPathFor(string path)
    {
        string full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
    }

    internal static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Files] Cannot delete the temporary file {path}: {ex.Message}");
        }
    }

    // "/" becomes "" and "C:\" becomes "C:", so every root compares the same way as any other folder.
    static string TrimSeparators(string path) => path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);

    static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}
