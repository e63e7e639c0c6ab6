namespace Quillon.Util.MoreApps;

/// <summary>A sibling app's icon for the more-apps button.</summary>
public class QLIconData : QLFileData;
