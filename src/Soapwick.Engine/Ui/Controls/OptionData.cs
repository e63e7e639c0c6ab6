namespace Soapwick.Engine;

/// <summary>One entry of a drop-down: its text and optional picture.</summary>
public sealed class OptionData
{
    public OptionData() { }
    public OptionData(string text, Sprite? image = null) => (Text, Image) = (text, image);
    public string Text { get; set; } = "";
    public Sprite? Image { get; set; }
}
