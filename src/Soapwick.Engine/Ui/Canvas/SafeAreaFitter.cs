using System.Numerics;

namespace Soapwick.Engine;

/// <summary>Stretches its rect transform over the screen's safe area (the part free of cut-outs); put it on a
/// full-screen panel directly under an overlay canvas.</summary>
public sealed class SafeAreaFitter : Component
{
    protected internal override void Start() => Apply();
    protected internal override void LateUpdate() => Apply();

    void Apply()
    {
        if (Transform is not RectTransform rt || EngineRuntime.Current is not { } runtime) return;
        var s = runtime.Screen;
        if (s.Width <= 0 || s.Height <= 0) return;
        var area = s.SafeArea;
        var min = new Vector2(area.X / s.Width, area.Y / s.Height);
        var max = new Vector2(area.XMax / s.Width, area.YMax / s.Height);
        if (rt.AnchorMin != min) rt.AnchorMin = min;
        if (rt.AnchorMax != max) rt.AnchorMax = max;
        if (rt.SizeDelta != Vector2.Zero) rt.SizeDelta = Vector2.Zero;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
    }
}
