using System.Globalization;
namespace Quillon.Util.Patcher;

/// <summary>
/// Names of downloaded content files and of their empty marker files in the "dlc" folder. The marker's name records
/// the server's version token of the content file beside it; these names bind what earlier starts stored.
/// </summary>
public static class QLDLCFileName
{
    public const string markerFileFormat = ".bin";

    /// <summary>"." and the text after the last "." of the whole URL, query string included.</summary>
    public static string GetFileFormat(string downloadURL) => "." + downloadURL[(downloadURL.LastIndexOf('.') + 1)..];

    /// <summary>"&lt;id&gt;_&lt;LANG&gt;", the stem both file names share.</summary>
    public static string GetOriginName(int nID, string contentsLanguage) => nID + "_" + contentsLanguage;

    public static string GetContentFileName(QLDLCInfo info) =>
        GetOriginName(info.nID, info.contentsLanguage) + GetFileFormat(info.downloadURL);

    /// <summary>"&lt;id&gt;_&lt;LANG&gt;_&lt;checksum&gt;_.bin"; note the "_" before the extension. The checksum is written
    /// as <see cref="EncodeToken"/> makes it.</summary>
    public static string GetMarkerFileName(int nID, string contentsLanguage, string checksum) =>
        GetOriginName(nID, contentsLanguage) + "_" + EncodeToken(checksum) + "_" + markerFileFormat;

    /// <summary>
    /// A version token as a piece of a marker name: "%", "_" (which separates the name's pieces) and the path
    /// separators become "%" and two hex digits of their code; everything else stays as it is, so a token that was a
    /// name piece already keeps the name earlier starts wrote.
    /// </summary>
    public static string EncodeToken(string token)
    {
        if (token.IndexOfAny(['%', '_', '/', '\\']) < 0) return token;
        var sb = new System.Text.StringBuilder(token.Length + 8);
        foreach (char c in token)
            if (c is '%' or '_' or '/' or '\\') sb.Append('%').Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        return sb.ToString();
    }

    /// <summary>A version token that can be written into a marker name once encoded: not empty, no control character
    /// (none belongs in a file name), and short enough for the name to stay under the file system's limit.</summary>
    public static bool IsUsableToken(string? token) =>
        !string.IsNullOrEmpty(token) && token.Length <= MaxTokenLength && !token.Any(char.IsControl);

    public const int MaxTokenLength = 64;

    /// <summary>True when <paramref name="fileName"/> is a marker name as <see cref="GetMarkerFileName"/> makes it:
    /// a decimal id, then a language and a version token that are safe name pieces, each followed by "_", then ".bin".</summary>
    public static bool IsMarkerName(string fileName)
    {
        if (!fileName.EndsWith("_" + markerFileFormat, StringComparison.Ordinal)) return false;
        var pieces = fileName[..^(markerFileFormat.Length + 1)].Split('_');
        return pieces.Length == 3 && pieces[0].Length is > 0 and <= 10 && pieces[0].All(char.IsAsciiDigit)
            && int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out _) && IsSafeNamePiece(pieces[1])
            && pieces[2].Length > 0 && !pieces[2].Any(char.IsControl) && pieces[2].IndexOfAny(['/', '\\']) < 0;
    }

    /// <summary>
    /// The version token recorded for the id and language of <paramref name="markerFileName"/>: the third "_" piece of
    /// the first name that holds "&lt;id&gt;_&lt;LANG&gt;_" and starts with that id; "" when none does. A token that
    /// itself holds "_" is read only up to it, so such an item never counts as recorded.
    /// </summary>
    public static string FindRecordedChecksum(IEnumerable<string> fileNames, string markerFileName)
    {
        var pieces = markerFileName.Split('_');
        if (pieces.Length < 2) return "";
        var prefix = pieces[0] + "_" + pieces[1] + "_";
        foreach (var name in fileNames)
        {
            if (!name.Contains(prefix, StringComparison.Ordinal)) continue;
            var found = name.Split('_');
            if (found[0] != pieces[0]) continue;
            return found[2];
        }
        return "";
    }

    /// <summary>A piece of a content or marker name taken from server text: not empty, and without a path
    /// separator, a parent link, the "_" that separates the marker name's pieces, or a control character.</summary>
    public static bool IsSafeNamePiece(string? piece) =>
        !string.IsNullOrEmpty(piece) && !piece.Contains("..", StringComparison.Ordinal)
        && piece.IndexOfAny(['/', '\\', '_']) < 0 && !piece.Any(char.IsControl);

    /// <summary>"." and 1 to 8 ASCII letters or digits, as ".mp4".</summary>
    public static bool IsSafeExtension(string extension) =>
        extension.Length is >= 2 and <= 9 && extension[0] == '.' && extension[1..].All(char.IsAsciiLetterOrDigit);

    /// <summary>The engine's partial download beside a file (a hidden name ending in ".tmp"), or a kept part of a
    /// content file (<see cref="GetPartialFileName"/>).</summary>
    public static bool IsPartialDownload(string fileName) =>
        fileName.StartsWith('.') && (fileName.EndsWith(".tmp", StringComparison.Ordinal) || fileName.EndsWith(partFileFormat, StringComparison.Ordinal));

    const string partFileFormat = ".part";

    /// <summary>".&lt;id&gt;_&lt;LANG&gt;&lt;ext&gt;.&lt;checksum&gt;.part": what a cut transfer of this version of the item
    /// received, kept so the next download goes on from it; a new version token never reads an old version's part.
    /// The token is the server's text: encoded as in a marker name, so no separator of it leaves the folder.</summary>
    public static string GetPartialFileName(QLDLCInfo info) => "." + GetContentFileName(info) + "." + EncodeToken(info.checksum) + partFileFormat;

    /// <summary>Removes partial files a killed transfer left in <paramref name="folder"/>, except the kept parts of the
    /// versions <paramref name="listed"/> names; with no list (not known yet) every kept part stays.</summary>
    public static void DeleteLeftoverPartials(string folder, IEnumerable<QLDLCInfo>? listed = null)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in listed ?? [])
            if (IsSafeNamePiece(item.contentsLanguage) && IsUsableToken(item.checksum) && IsSafeExtension(GetFileFormat(item.downloadURL)))
                keep.Add(GetPartialFileName(item));
        foreach (var file in Directory.EnumerateFiles(folder, ".*"))
        {
            var name = Path.GetFileName(file);
            if (!IsPartialDownload(name) || keep.Contains(name) || (listed == null && name.EndsWith(partFileFormat, StringComparison.Ordinal))) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Soapwick.Engine.Log.Error($"[Error] cannot delete the partial download {name}: {ex.Message}");
            }
        }
    }
}
