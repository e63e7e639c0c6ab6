namespace Soapwick.Engine;

/// <summary>Clips its descendants to its rectangle; the object's own graphic, if any, still draws.</summary>
public sealed class RectMask2D : Component { }
