using System.Globalization;

namespace Soapwick.Engine;

/// <summary>
/// Reading of the files the program keeps between runs (stored settings, the host's memories, the app data folder).
/// A kept file that cannot be read, cannot be parsed, or holds values of the wrong type or range must never stop a
/// start: it is moved aside as "&lt;name&gt;.unreadable-&lt;time&gt;" with one log line naming it, and the caller goes
/// on with its defaults. The damaged copy stays for whoever wants to look at it.
/// </summary>
public static class KeptFile
{
    /// <summary>
    /// Reads <paramref name="path"/> as UTF-8 and hands the text to <paramref name="parse"/>, which throws on anything
    /// it will not accept. False when the file is missing (nothing is logged) or was moved aside.
    /// </summary>
    public static bool TryRead<T>(string path, Func<string, T> parse, out T value, string? what = null) =>
        TryReadWith(path, () => parse(FileStore.ReadAllText(path)), out value, what);

    /// <summary>As <see cref="TryRead{T}"/>, for files read as bytes.</summary>
    public static bool TryReadBytes<T>(string path, Func<byte[], T> parse, out T value, string? what = null) =>
        TryReadWith(path, () => parse(FileStore.ReadAllBytes(path)), out value, what);

    /// <summary>The most a kept file may hold. The program's own files stay far below it; a larger one was not written by
    /// it whole (or grew without bound), and reading it would hold the start for seconds and be written back whole at
    /// every save.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    static bool TryReadWith<T>(string path, Func<T> read, out T value, string? what)
    {
        value = default!;
        if (!Exists(path)) return false;
        try
        {
            if (new FileInfo(path) is { Exists: true, Length: > MaxBytes } large)
                throw new InvalidDataException($"it holds {large.Length} bytes, more than the {MaxBytes / (1024 * 1024)} MB a kept file may hold");
            value = read();
            return true;
        }
        catch (Exception ex)
        {
            MoveAside(path, Reason(ex), what);
            return false;
        }
    }

    /// <summary>
    /// Moves a damaged kept file (or a folder standing where the file belongs) aside and logs one line naming both.
    /// Returns the new path, or null when even the move failed (the line then says so).
    /// </summary>
    public static string? MoveAside(string path, string reason, string? what = null)
    {
        string aside = AsidePath(path);
        string subject = what is { Length: > 0 } ? $"{what} {path}" : path;
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: true);
            Log.Error($"[Error] {subject} could not be read ({reason}); moved to {aside}, going on with defaults.");
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Error] {subject} could not be read ({reason}) nor moved aside ({ex.Message}); going on with defaults.");
            return null;
        }
    }

    /// <summary>True for the name of a file moved aside by <see cref="MoveAside"/>: it is kept for a person to look
    /// at, never read again as what it was.</summary>
    public static bool IsMovedAside(string fileName) => fileName.Contains(AsideMark, StringComparison.Ordinal);

    const string AsideMark = ".unreadable-";

    /// <summary>"&lt;path&gt;.unreadable-&lt;yyyyMMddHHmmss&gt;", with a counter when that name is taken already.</summary>
    public static string AsidePath(string path)
    {
        string stem = path + AsideMark + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = stem;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stem}-{n}";
        return aside;
    }

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "not readable by this user: " + ex.Message,
        IOException => "read failed: " + ex.Message,
        _ => ex.Message,
    };
}
