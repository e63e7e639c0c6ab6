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

    /// <summary>"&lt;id&gt;_&lt;LANG&gt;_&lt;checksum&gt;_.bin"; note the "_" before the extension.</summary>
    public static string GetMarkerFileName(int nID, string contentsLanguage, string checksum) =>
        GetOriginName(nID, contentsLanguage) + "_" + checksum + "_" + markerFileFormat;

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
}
