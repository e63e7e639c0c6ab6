using System.Numerics;

namespace Soapwick.Engine;

public enum DrawKind { Quad, Text, Dot }

/// <summary>Four screen points (pixels, origin bottom-left): bottom-left, top-left, top-right, bottom-right of the
/// picture as it should appear (mirrored or rotated pictures have their corners moved, not their texture).</summary>
public readonly record struct Quad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight)
{
    public Rect Bounds => UiGeometry.Bounds([BottomLeft, TopLeft, TopRight, BottomRight]);
    public static Quad FromRect(Rect r) => new(new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y));
}

/// <summary>How a text is drawn; sizes in screen pixels.</summary>
public sealed record TextStyle(float FontSize, bool Bold, TextAnchor Alignment, bool Wrap, float LineSpacing,
    Color OutlineColor, float OutlineWidth, Color ShadowColor, Vector2 ShadowOffset);

/// <summary>One thing the host draws this frame, in order.</summary>
public sealed class DrawItem
{
    public DrawKind Kind { get; init; }
    public Quad Quad { get; init; }
    /// <summary>Null draws a flat colour.</summary>
    public Texture2D? Texture { get; init; }
    /// <summary>Part of the texture, in fractions with the origin at the top-left.</summary>
    public Rect Uv { get; init; } = new(0, 0, 1, 1);
    public Color Color { get; init; } = Color.White;
    /// <summary>Screen rectangle outside of which nothing of this item shows, or null.</summary>
    public Rect? Clip { get; init; }
    public string? Text { get; init; }
    public TextStyle? Style { get; init; }
    public SceneObject? Source { get; init; }
}
