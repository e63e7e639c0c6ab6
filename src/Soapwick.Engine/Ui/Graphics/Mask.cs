namespace Soapwick.Engine;

/// <summary>Clips the drawing and the ray-casts of its object's descendants to its rectangle (as seen on the screen).
/// With <see cref="ShowMaskGraphic"/> false the object's own graphic is not drawn.</summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;
}
