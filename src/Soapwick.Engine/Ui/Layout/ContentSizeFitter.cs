namespace Soapwick.Engine;

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rect transform to what its layout group or text needs (a scroll view's growing content).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }
}
