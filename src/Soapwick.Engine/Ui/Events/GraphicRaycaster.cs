namespace Soapwick.Engine;

/// <summary>Lets ray-casts hit its canvas's graphics. Canvases without one are hit as well (content written for this
/// engine need not add it); a disabled one takes its canvas out of ray-casts.</summary>
public sealed class GraphicRaycaster : Component
{
    public bool IgnoreReversedGraphics { get; set; } = true;
}
