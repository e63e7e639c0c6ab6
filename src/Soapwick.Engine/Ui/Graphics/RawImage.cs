namespace Soapwick.Engine;

/// <summary>A whole texture (a camera frame, a downloaded picture) stretched over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>The part of the texture shown, in fractions with the origin at its top-left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override System.Numerics.Vector2? PreferredSize => Texture == null ? null : new(Texture.Width, Texture.Height);

    public void SetNativeSize()
    {
        if (PreferredSize is not { } size) return;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = size;
    }

    internal override void Emit(UiDrawContext context, Color tint)
    {
        context.AddQuad(this, RectTransform.Rect, Texture, UvRect, Color * tint);
    }
}
