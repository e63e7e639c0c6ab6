namespace Quillon.Util.MoreApps;

/// <summary>A picture of the catalogue: where it is, its checksum (kept, never compared) and its length.</summary>
public class QLFileData
{
    public string? url;
    public string? checksum;
    /// <summary>Byte length of the picture; 0 means unknown.</summary>
    public long size;
}
