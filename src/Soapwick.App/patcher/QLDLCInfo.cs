namespace Quillon.Util.Patcher;

/// <summary>One downloadable content item of the CDN list: a song video in one language.</summary>
public struct QLDLCInfo
{
    public int nID;
    public ulong fileSize;
    /// <summary>As the server sent it; compared case-sensitively with upper-case codes such as "EN".</summary>
    public string contentsLanguage;
    /// <summary>The server's opaque version token of the file, only ever compared for equality.</summary>
    public string checksum;
    public string downloadURL;
}
