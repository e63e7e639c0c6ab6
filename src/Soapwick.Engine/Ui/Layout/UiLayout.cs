/*
 * Gives each root canvas and the rect transforms below it their rectangles, working from the top
 * down. Run gathers the root canvases, LayOutCanvas fixes the scale, size and place of one, and
 * LayOutChildren recurses from there, since a child's rectangle is computed from its parent's
 * finished one. At each level the parent's layout group writes the children's anchors and sizes,
 * then a child's own fitter adjusts its size, and only then is its rectangle stored.
 */
using System.Numerics;

namespace Soapwick.Engine;

/// <summary>Lays out every canvas: the canvas scaler's factor, the root rectangle from the screen (or the camera), then
/// each rect transform inside its parent's, with layout groups and size fitters applied before their children.</summary>
public static class UiLayout
{
    public static IEnumerable<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        RootCanvases(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the root canvases in hierarchy order.</summary>
    public static void RootCanvases(List<Canvas> into)
    {
        into.Clear();
        if (EngineRuntime.Current is not { } runtime) return;
        runtime.Components.InHierarchyOrder(into);
        // A canvas dropped here is still laid out when LayOutChildren reaches it as an ordinary
        // child.
        into.RemoveAll(IsNotRoot);
    }

    static readonly Predicate<Canvas> IsNotRoot = c => !c.IsRootCanvas || c.Transform is not RectTransform;

    // Layout runs several times a frame; one list per thread serves every run but a nested one.
    [ThreadStatic, ProcessWide("scratch list of one layout pass")] static List<Canvas>? roots;

    public static void Run()
    {
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        var screen = new Vector2(rt.Screen.Width, rt.Screen.Height);
        var list = roots ?? new List<Canvas>();
        // The field is emptied while the list is in use, so a nested run makes its own list
        // instead of clearing the one being enumerated.
        roots = null;
        try
        {
            RootCanvases(list);
            foreach (var canvas in list) LayOutCanvas(canvas, screen);
        }
        finally
        {
            list.Clear();
            roots = list;
        }
    }

    static void LayOutCanvas(Canvas canvas, Vector2 screen)
    {
        var rect = canvas.RectTransform;
        float scale = canvas.GetComponent<CanvasScaler>() is { Enabled: true } scaler ? scaler.ScaleFor(screen) : 1f;
        // The screen size is divided by the factor below, so it must be above zero.
        if (scale <= 0) scale = 1f;
        canvas.ScaleFactor = scale;
        var cam = canvas.EffectiveCamera;
        if (canvas.RenderMode == RenderMode.WorldSpace)
        {
            // A world-space canvas keeps its own size and position. The rectangle is relative to
            // the pivot: 200 x 100 with a centred pivot starts at (-100, -50).
            var size = rect.SizeDelta;
            rect.SetLaidOut(new Rect(-rect.Pivot.X * size.X, -rect.Pivot.Y * size.Y, size.X, size.Y), new Vector2(rect.LocalPosition.X, rect.LocalPosition.Y));
        }
        else
        {
            // In canvas units: 1920 pixels at factor 2 are 960 units, which the local scale set
            // below doubles again.
            var size = screen / scale;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.SizeDelta = size;
            rect.AnchoredPosition = Vector2.Zero;
            Vector3 world; float worldScale;
            if (cam == null)
            {
                world = new Vector3(screen * rect.Pivot, 0);
                worldScale = scale;
            }
            else
            {
                float upp = cam.UnitsPerPixel;
                var c = cam.Transform.Position;
                // The canvas is centred on the camera whatever its pivot: with 800 pixels at 0.01
                // units each, pivot X 0 lies 4 units left of it.
                world = new Vector3(c.X + (rect.Pivot.X - 0.5f) * screen.X * upp, c.Y + (rect.Pivot.Y - 0.5f) * screen.Y * upp, c.Z + canvas.PlaneDistance);
                worldScale = scale * upp;
            }
            var local = rect.Parent == null ? world : Vector3.Transform(world, rect.Parent.WorldToLocal);
            if (rect.LocalRotation != Quaternion.Identity) rect.LocalRotation = Quaternion.Identity;
            var s = new Vector3(worldScale, worldScale, 1);
            if (rect.LocalScale != s) rect.LocalScale = s;
            if (rect.LocalPosition != local) rect.SetLayoutPosition(local);
            rect.SetLaidOut(new Rect(-rect.Pivot.X * size.X, -rect.Pivot.Y * size.Y, size.X, size.Y), new Vector2(local.X, local.Y));
        }
        LayOutChildren(rect);
    }

    static void LayOutChildren(RectTransform parent)
    {
        var so = parent.SceneObject;
        // A size that a fitter changes below enters the group's signature at the next pass, which
        // then arranges again.
        if (so.GetComponent<LayoutGroup>() is { Enabled: true } group)
            group.ArrangeIfChanged(new Vector2(parent.Rect.Width, parent.Rect.Height));
        foreach (var child in so.Children)
        {
            if (!child.ActiveSelf || child.Transform is not RectTransform crt) continue;
            Fit(crt, parent.Rect);
            var r = crt.RectFor(new Vector2(parent.Rect.Width, parent.Rect.Height));
            crt.SetLaidOut(r, crt.PivotPositionIn(parent.Rect));
            LayOutChildren(crt);
        }
    }

    static void Fit(RectTransform rt, Rect parentRect)
    {
        if (rt.SceneObject.GetComponent<ContentSizeFitter>() is not { Enabled: true } fitter) return;
        if (fitter.HorizontalFit == FitMode.Unconstrained && fitter.VerticalFit == FitMode.Unconstrained) return;
        // This is the width before fitting, and a group's height is worked out from it even when
        // the width is fitted too.
        float width = rt.RectFor(new Vector2(parentRect.Width, parentRect.Height)).Width;
        Vector2 pref;
        if (rt.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true } g) pref = g.PreferredSize(width);
        else if (rt.SceneObject.GetComponent<Graphic>()?.PreferredSize is Vector2 p) pref = p;
        else return;
        var parentSize = new Vector2(parentRect.Width, parentRect.Height);
        // The size delta is added to the anchor span: for 300 preferred in a 400 wide parent with
        // anchors 0 to 1, it is -100.
        var anchorSpan = (rt.AnchorMax - rt.AnchorMin) * parentSize;
        var sd = rt.SizeDelta;
        if (fitter.HorizontalFit == FitMode.PreferredSize) sd.X = pref.X - anchorSpan.X;
        if (fitter.VerticalFit == FitMode.PreferredSize) sd.Y = pref.Y - anchorSpan.Y;
        rt.SizeDelta = sd;
    }
}
