namespace Soapwick.Engine;

/// <summary>How a graphic is drawn beyond its own colour: a tint multiplied over everything it shows (faded panels
/// change its alpha).</summary>
public sealed class Material
{
    public Material() { }
    public Material(Material other) => Color = other.Color;
    public string Name { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>The graphic this material was made for; others copy it before changing it.</summary>
    internal Graphic? Owner { get; set; }
}
