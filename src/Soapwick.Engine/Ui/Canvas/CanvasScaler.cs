using System.Numerics;

namespace Soapwick.Engine;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How a screen of another shape than the reference resolution is met.</summary>
public enum ScreenMatchMode
{
    /// <summary>Width (0), height (1) or a blend of the two on a log scale, by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The canvas grows beyond the reference in one direction so the whole reference area stays on screen.</summary>
    Expand,
    /// <summary>The canvas shrinks below the reference in one direction so it fills the screen.</summary>
    Shrink,
    /// <summary>The screen's short side meets the reference's short side, whichever way the screen is turned:
    /// controls keep their size relative to the short side, and the long side gives more room.</summary>
    ShortSide,
}

/// <summary>Sets its canvas's scale factor: a constant one, or one that follows the screen against a reference
/// resolution (see <see cref="ScreenMatchMode"/>).</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public float MatchWidthOrHeight { get; set; }
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    public float ScaleFor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        if (ScreenMatchMode == ScreenMatchMode.Expand) return MathF.Pow(2f, Math.Min(logW, logH));
        if (ScreenMatchMode == ScreenMatchMode.Shrink) return MathF.Pow(2f, Math.Max(logW, logH));
        if (ScreenMatchMode == ScreenMatchMode.ShortSide)
            return Math.Min(screen.X, screen.Y) / Math.Min(ReferenceResolution.X, ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
