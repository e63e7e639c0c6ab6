namespace Soapwick.Engine;

/// <summary>The tints of a control's looks, multiplied with its target graphic's colour.</summary>
public sealed class ColorBlock
{
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier { get; set; } = 1f;
    /// <summary>Seconds of real time a change of look takes.</summary>
    public float FadeDuration { get; set; } = 0.1f;
}
