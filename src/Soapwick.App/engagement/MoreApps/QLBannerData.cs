using Soapwick.Engine;

namespace Quillon.Util.MoreApps;

/// <summary>A sibling app's banner: its picture, background colour, and how to open the app or its store page.</summary>
public class QLBannerData : QLFileData
{
    public Color color;
    public string? stordId;
    public string? urlScheme;
}
