using System.Numerics;

namespace Soapwick.Engine;

/// <summary>A rectangle of a texture drawn as one picture, with a pivot and a number of pixels per world unit.</summary>
public sealed class Sprite : Asset
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        Texture = texture;
        TextureRect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
        ResourcePath = texture.ResourcePath;
    }

    public Texture2D Texture { get; }
    /// <summary>In pixels of the texture, origin at its top-left corner.</summary>
    public Rect TextureRect { get; }
    /// <summary>Fraction of the rectangle, (0, 0) at the bottom-left.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(TextureRect.Width / PixelsPerUnit, TextureRect.Height / PixelsPerUnit);

    public static Sprite Whole(Texture2D texture, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
