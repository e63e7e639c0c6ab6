namespace Soapwick.Engine;

/// <summary>Walks canvases in drawing order and gives each graphic's items, or the graphics that ray-casts can hit,
/// in the same order (the last is on top).</summary>
public static class UiPass
{
    /// <summary>Root canvases in the order they draw: camera and world canvases of <paramref name="camera"/>, or
    /// overlay canvases when it is null; by sorting layer, then sorting order, then hierarchy order.</summary>
    public static List<Canvas> CanvasesFor(Camera? camera, bool overlay)
    {
        var roots = new List<Canvas>();
        UiLayout.RootCanvases(roots);
        var list = new List<Canvas>();
        CanvasesFor(camera, overlay, roots, list);
        return list;
    }

    /// <summary>As <see cref="CanvasesFor(Camera?, bool)"/>, picked from <paramref name="roots"/> (the root canvases
    /// in hierarchy order) into <paramref name="into"/>, so the frame's drawing keeps its lists.</summary>
    public static void CanvasesFor(Camera? camera, bool overlay, List<Canvas> roots, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in roots)
            if (overlay ? c.EffectiveCamera == null : c.EffectiveCamera == camera && camera != null) into.Add(c);
        // Stable, so equal canvases keep their hierarchy order.
        StableSort.InPlace(into, static (a, b) =>
        {
            int la = SortingLayers.IndexOf(a.SortingLayerName), lb = SortingLayers.IndexOf(b.SortingLayerName);
            return la != lb ? la.CompareTo(lb) : a.SortingOrder.CompareTo(b.SortingOrder);
        });
    }

    /// <summary>Every canvas's graphics that ray-casts can hit, bottom first: camera canvases, then overlays.</summary>
    public static List<RaycastTarget> RaycastTargets()
    {
        var targets = new List<RaycastTarget>();
        var ctx = new UiDrawContext(null);
        foreach (var canvas in AllCanvasesInOrder())
            if (canvas.GetComponent<GraphicRaycaster>() is not { Enabled: false })
                Walk(canvas.SceneObject, ctx, 1f, null, targets, blocks: true);
        return targets;
    }

    /// <summary>Every root canvas in the order they draw: each camera's (by depth), then the overlays.</summary>
    public static IEnumerable<Canvas> AllCanvasesInOrder()
    {
        foreach (var cam in EngineRuntime.Require().Components.InHierarchyOrder<Camera>().OrderBy(c => c.Depth))
            foreach (var c in CanvasesFor(cam, overlay: false)) yield return c;
        foreach (var c in CanvasesFor(null, overlay: true)) yield return c;
    }

    public static void Emit(Canvas canvas, List<DrawItem> items)
    {
        var ctx = new UiDrawContext(items) { Scale = canvas.ScaleFactor };
        Walk(canvas.SceneObject, ctx, 1f, null, null, blocks: true);
    }

    static void Walk(SceneObject obj, UiDrawContext ctx, float alpha, Rect? clip, List<RaycastTarget>? targets, bool blocks)
    {
        if (!obj.ActiveInHierarchy || obj.Transform is not RectTransform rt) return;
        if (obj.GetComponent<CanvasGroup>() is { Enabled: true } group)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        ctx.Clip = clip;
        var mask = obj.GetComponent<Mask>() is { Enabled: true } m ? m : null;
        foreach (var c in obj.Components)
        {
            if (c is not Graphic g || !g.Enabled) continue;
            if (mask is { ShowMaskGraphic: false }) continue;
            g.Emit(ctx, g.StateTint * g.MaterialTint * new Color(1, 1, 1, alpha));
            if (targets != null && blocks && g.RaycastTarget)
            {
                var corners = UiGeometry.ScreenCorners(rt);
                targets.Add(new RaycastTarget(g, new Quad(corners[0], corners[1], corners[2], corners[3]), clip));
            }
        }
        if (mask != null || obj.GetComponent<RectMask2D>() is { Enabled: true })
            clip = UiGeometry.Intersect(clip, UiGeometry.ScreenRect(rt));
        foreach (var child in obj.Children) Walk(child, ctx, alpha, clip, targets, blocks);
    }
}
