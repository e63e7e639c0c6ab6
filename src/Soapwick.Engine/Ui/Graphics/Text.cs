using System.Numerics;

namespace Soapwick.Engine;

/// <summary>A text drawn in its rectangle: size in canvas units, colour, alignment, wrapping at the rectangle's width
/// and optional outline and shadow (they help children read text over busy pictures).</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";
    public int FontSize { get; set; } = 14;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public float LineSpacing { get; set; } = 1f;
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Shadow offset in canvas units (x right, y up); zero for none.</summary>
    public Vector2 ShadowOffset { get; set; }

    /// <summary>Width of the text on one line per line break, in canvas units.</summary>
    public float PreferredWidth => TextMeasure.Current.Measure(Value, FontSize, FontStyle == FontStyle.Bold, 0).X;

    /// <summary>Height of the text wrapped at the current rectangle's width (when wrapping), in canvas units.</summary>
    public float PreferredHeight => TextMeasure.Current.Measure(Value, FontSize, FontStyle == FontStyle.Bold,
        HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : 0).Y;

    public override Vector2? PreferredSize => new Vector2(PreferredWidth, PreferredHeight);

    internal override void Emit(UiDrawContext context, Color tint)
    {
        if (string.IsNullOrEmpty(Value)) return;
        context.AddText(this, tint);
    }
}
