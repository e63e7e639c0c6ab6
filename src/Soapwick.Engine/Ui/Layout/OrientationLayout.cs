using System.Numerics;

namespace Soapwick.Engine;

/// <summary>The values one rectangle takes in an <see cref="Arrangement"/>: the object at <see cref="Path"/> (below
/// the layout's own object, names joined by '/'). A value left out keeps the object's own.</summary>
public sealed class ArrangedRect
{
    public string Path { get; set; } = "";
    public Vector2? AnchorMin { get; set; }
    public Vector2? AnchorMax { get; set; }
    public Vector2? Pivot { get; set; }
    public Vector2? AnchoredPosition { get; set; }
    public Vector2? SizeDelta { get; set; }
    /// <summary>A picture of this arrangement's shape for the object's image (none keeps its own).</summary>
    public Sprite? Sprite { get; set; }
}

/// <summary>One arrangement of a canvas, for windows up to <see cref="MaxAspect"/> wide against their height.</summary>
public sealed class Arrangement
{
    /// <summary>What the arrangement is called in logs and by code that asks which one is shown.</summary>
    public string Name { get; set; } = "";
    /// <summary>Windows whose width-to-height ratio is at most this may take the arrangement (1: as tall as wide).</summary>
    public float MaxAspect { get; set; }
    /// <summary>The canvas scaler's reference resolution in this arrangement (none when zero keeps the scaler's own).</summary>
    public Vector2 Reference { get; set; }
    public List<ArrangedRect> Rects { get; set; } = new();
}

/// <summary>
/// Other arrangements of a canvas for windows of other shapes. A window takes the arrangement with the smallest
/// <see cref="Arrangement.MaxAspect"/> that is not below its own width-to-height ratio, and the scene's own values
/// where none is (the widest windows). The arrangement's rectangles take its values and the canvas scaler its
/// reference resolution; what it leaves out keeps the scene's values. The choice follows the window from frame to
/// frame, so turning or resizing it rearranges what is shown.
/// </summary>
public sealed class OrientationLayout : Component
{
    public List<Arrangement> Arrangements { get; set; } = new();

    // The scene's values of a rectangle an arrangement moves; the picture only where some arrangement swaps it, so
    // others may change that object's picture freely.
    sealed record Own(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta, Image? Image, Sprite? Sprite);

    readonly Dictionary<string, (RectTransform Rect, Own Values)> targets = new(StringComparer.Ordinal);
    Vector2 ownReference;
    Arrangement? shown;
    bool applied;

    /// <summary>The name of the arrangement shown, or null while the scene's own values are.</summary>
    public string? Current => applied ? shown?.Name : null;

    protected internal override void Awake()
    {
        Capture();
        Apply();
    }

    /// <summary>Takes <paramref name="arrangements"/> for rectangles made in code (after they are made) and shows the
    /// one the window takes now; the rectangles' values at this call are their own.</summary>
    public void Use(IEnumerable<Arrangement> arrangements)
    {
        Arrangements = arrangements.ToList();
        targets.Clear();
        applied = false;
        Capture();
        Apply();
    }

    void Capture()
    {
        var swapsPicture = Arrangements.SelectMany(a => a.Rects).Where(r => r.Sprite != null).Select(r => r.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var arrangement in Arrangements)
            foreach (var r in arrangement.Rects)
            {
                if (targets.ContainsKey(r.Path)) continue;
                if (SceneObject.FindChild(r.Path)?.Transform is not RectTransform rt)
                {
                    Log.Error($"[Error] OrientationLayout on {SceneObject.Path}: no rectangle at \"{r.Path}\" (arrangement \"{arrangement.Name}\")");
                    continue;
                }
                var image = swapsPicture.Contains(r.Path) ? rt.SceneObject.GetComponent<Image>() : null;
                targets[r.Path] = (rt, new Own(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta, image, image?.Sprite));
            }
        if (GetComponent<CanvasScaler>() is { } scaler) ownReference = scaler.ReferenceResolution;
    }

    protected internal override void Update() => Apply();

    /// <summary>The arrangement a window of <paramref name="aspect"/> (width over height) takes; null for the scene's own.</summary>
    public Arrangement? For(float aspect)
    {
        Arrangement? best = null;
        foreach (var a in Arrangements)
            if (aspect <= a.MaxAspect && (best == null || a.MaxAspect < best.MaxAspect)) best = a;
        return best;
    }

    /// <summary>Shows the arrangement the window takes now (it is also done every frame), for code that lays out
    /// after it in the same frame.</summary>
    public void Apply()
    {
        var screen = EngineRuntime.Require().Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        var next = For((float)screen.Width / screen.Height);
        if (applied && next == shown) return;
        applied = true;
        shown = next;
        var values = new Dictionary<string, ArrangedRect>(StringComparer.Ordinal);
        foreach (var r in next?.Rects ?? []) values[r.Path] = r;
        foreach (var (path, (rt, own)) in targets)
        {
            values.TryGetValue(path, out var v);
            rt.AnchorMin = v?.AnchorMin ?? own.AnchorMin;
            rt.AnchorMax = v?.AnchorMax ?? own.AnchorMax;
            rt.Pivot = v?.Pivot ?? own.Pivot;
            rt.AnchoredPosition = v?.AnchoredPosition ?? own.AnchoredPosition;
            rt.SizeDelta = v?.SizeDelta ?? own.SizeDelta;
            if (own.Image != null) own.Image.Sprite = v?.Sprite ?? own.Sprite;
        }
        if (GetComponent<CanvasScaler>() is { } scaler)
            scaler.ReferenceResolution = next is { Reference: { X: > 0, Y: > 0 } r } ? r : ownReference;
    }
}
