using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// Keeps a rectangle at <see cref="Aspect"/> (width over height), as large as fits inside its parent and centred in
/// it: what is drawn inside keeps its proportions in a window of any shape, and children anchored by fractions of it
/// stay where the picture puts them.
/// </summary>
public sealed class AspectFit : Component
{
    public float Aspect { get; set; } = 1f;

    protected internal override void Awake() => Apply();

    protected internal override void Update() => Apply();

    void Apply()
    {
        if (Aspect <= 0 || Transform is not RectTransform rt || SceneObject.Parent?.Transform is not RectTransform parent) return;
        var r = parent.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float w = r.Width, h = r.Height;
        if (w / h > Aspect) w = h * Aspect; else h = w / Aspect;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
    }
}
