namespace Soapwick.Engine;

/// <summary>A graphic that ray-casts can hit, with its quad on the screen and the clip of its masks.</summary>
public readonly record struct RaycastTarget(Graphic Graphic, Quad Quad, Rect? Clip)
{
    public bool Contains(System.Numerics.Vector2 p) =>
        (Clip is not Rect c || c.Contains(p)) && UiGeometry.QuadContains([Quad.BottomLeft, Quad.TopLeft, Quad.TopRight, Quad.BottomRight], p);
}
