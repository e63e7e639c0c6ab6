namespace Soapwick.Engine;

/// <summary>Draws a sprite at its object's transform in the world. Higher sorting layers and orders draw on top.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    /// <summary>Tint multiplied with the sprite's pixels; its alpha fades the sprite.</summary>
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public string SortingLayerName { get; set; } = SortingLayers.Default;
    public int SortingOrder { get; set; }

    /// <summary>Position of the sorting layer in <see cref="SortingLayers.Names"/>.</summary>
    public int SortingLayerIndex => SortingLayers.IndexOf(SortingLayerName);
}
