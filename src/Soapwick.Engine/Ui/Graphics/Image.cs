using System.Numerics;

namespace Soapwick.Engine;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or a flat colour when none) stretched over its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Filled images show this fraction, from the left or the bottom.</summary>
    public float FillAmount { get; set; } = 1f;
    public bool PreserveAspect { get; set; }
    /// <summary>Fills the whole rectangle keeping the picture's proportions: what overflows is cropped, evenly on
    /// both sides, with the picture's bottom edge kept when it is cropped top and bottom (a floor stays a floor).</summary>
    public bool CoverRect { get; set; }

    /// <summary>The sprite's size in pixels (canvas units at scale 1).</summary>
    public override Vector2? PreferredSize => Sprite == null ? null : new Vector2(Sprite.TextureRect.Width, Sprite.TextureRect.Height);

    /// <summary>Sizes the rect transform to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (PreferredSize is not Vector2 size) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }

    internal override void Emit(UiDrawContext context, Color tint)
    {
        var rect = RectTransform.Rect;
        var uv = new Rect(0, 0, 1, 1);
        if (Sprite is { } s && s.Texture.Width > 0 && s.Texture.Height > 0)
        {
            var t = s.Texture;
            uv = new Rect(s.TextureRect.X / t.Width, s.TextureRect.Y / t.Height, s.TextureRect.Width / t.Width, s.TextureRect.Height / t.Height);
            if (PreserveAspect && s.TextureRect.Height > 0 && rect.Height > 0)
            {
                float aspect = s.TextureRect.Width / s.TextureRect.Height;
                float w = rect.Width, h = rect.Height;
                if (w / h > aspect) w = h * aspect; else h = w / aspect;
                rect = new Rect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
            }
            else if (CoverRect && s.TextureRect.Height > 0 && rect.Height > 0 && rect.Width > 0)
            {
                float aspect = s.TextureRect.Width / s.TextureRect.Height, wanted = rect.Width / rect.Height;
                if (wanted > aspect)
                {
                    // Wider than the picture: keep the whole width and its bottom, crop the top.
                    float keep = aspect / wanted;
                    // (texture rows run top-down)
                    uv = new Rect(uv.X, uv.Y + uv.Height * (1 - keep), uv.Width, uv.Height * keep);
                }
                else
                {
                    float keep = wanted / aspect;
                    uv = new Rect(uv.X + uv.Width * (1 - keep) / 2, uv.Y, uv.Width * keep, uv.Height);
                }
            }
        }
        if (Type == ImageType.Filled)
        {
            float f = Math.Clamp(FillAmount, 0f, 1f);
            if (f <= 0) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                rect = rect with { Width = rect.Width * f };
                uv = uv with { Width = uv.Width * f };
            }
            else
            {
                rect = rect with { Height = rect.Height * f };
                // Texture rows run top-down: keep the bottom part of the picture.
                uv = new Rect(uv.X, uv.Y + uv.Height * (1 - f), uv.Width, uv.Height * f);
            }
        }
        context.AddQuad(this, rect, Sprite?.Texture, uv, Color * tint);
    }
}
