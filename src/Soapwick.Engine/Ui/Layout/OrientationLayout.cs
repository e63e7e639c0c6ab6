using System.Numerics;

namespace Soapwick.Engine;

/// <summary>One rectangle of a portrait arrangement: the object at <see cref="Path"/> (below the arrangement's own
/// object, names joined by '/') and the rect values it takes in portrait.</summary>
public sealed class PortraitRect
{
    public string Path { get; set; } = "";
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>A picture of the portrait shape for the object's image (none keeps its own).</summary>
    public Sprite? Sprite { get; set; }
}

/// <summary>
/// A second arrangement of a canvas for windows as tall as they are wide or taller: the listed rectangles take their
/// portrait values and the canvas scaler its portrait reference resolution, and both go back to the scene's own
/// values when the window turns wide again. The choice follows the window from frame to frame, so turning or resizing
/// it rearranges what is shown.
/// </summary>
public sealed class OrientationLayout : Component
{
    public List<PortraitRect> Portrait { get; set; } = new();
    /// <summary>Windows narrower than this width-to-height ratio take the portrait arrangement (1: as tall as wide or
    /// taller); a screen whose landscape arrangement needs more width sets it higher.</summary>
    public float PortraitBelowAspect { get; set; } = 1f;
    /// <summary>The scaler's reference resolution in portrait (none when zero).</summary>
    public Vector2 PortraitReference { get; set; }

    readonly List<(RectTransform Rect, PortraitRect Tall, PortraitRect Wide)> targets = new();
    Vector2 wideReference;
    bool? portrait;

    /// <summary>Whether the portrait arrangement is the one shown.</summary>
    public bool IsPortrait => portrait == true;

    protected internal override void Awake()
    {
        foreach (var p in Portrait)
        {
            if (SceneObject.FindChild(p.Path)?.Transform is not RectTransform rt)
            {
                Log.Error($"[Error] OrientationLayout on {SceneObject.Path}: no rectangle at \"{p.Path}\"");
                continue;
            }
            targets.Add((rt, p, new PortraitRect
            {
                Path = p.Path, AnchorMin = rt.AnchorMin, AnchorMax = rt.AnchorMax, AnchoredPosition = rt.AnchoredPosition, SizeDelta = rt.SizeDelta,
                Sprite = p.Sprite == null ? null : rt.SceneObject.GetComponent<Image>()?.Sprite,
            }));
        }
        if (GetComponent<CanvasScaler>() is { } scaler) wideReference = scaler.ReferenceResolution;
        Apply();
    }

    protected internal override void Update() => Apply();

    void Apply()
    {
        var screen = EngineRuntime.Require().Screen;
        bool tall = screen.Width <= PortraitBelowAspect * screen.Height;
        if (portrait == tall) return;
        portrait = tall;
        foreach (var (rt, t, w) in targets)
        {
            var v = tall ? t : w;
            rt.AnchorMin = v.AnchorMin;
            rt.AnchorMax = v.AnchorMax;
            rt.AnchoredPosition = v.AnchoredPosition;
            rt.SizeDelta = v.SizeDelta;
            if (t.Sprite != null && rt.SceneObject.GetComponent<Image>() is { } image) image.Sprite = v.Sprite;
        }
        if (PortraitReference.X > 0 && PortraitReference.Y > 0 && GetComponent<CanvasScaler>() is { } scaler)
            scaler.ReferenceResolution = tall ? PortraitReference : wideReference;
    }
}
