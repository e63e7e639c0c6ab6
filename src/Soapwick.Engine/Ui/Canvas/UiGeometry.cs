/*
 * Maps laid-out rectangles to screen pixels and holds the rectangle and quad tests built on that.
 * ScreenCorners does the projection and ScreenRect bounds its result; drawing, ray-cast targets,
 * masks and controls use these, so they agree on where things are. Layout must be current, since
 * Rect and LocalToWorld are read as they stand.
 */
using System.Numerics;

namespace Soapwick.Engine;

/// <summary>Where UI rectangles land on the screen (pixels, origin bottom-left).</summary>
public static class UiGeometry
{
    /// <summary>The four corners of a laid-out rect transform on the screen: bottom-left, top-left, top-right, bottom-right.</summary>
    public static Vector2[] ScreenCorners(RectTransform rt)
    {
        var r = rt.Rect;
        var m = rt.LocalToWorld;
        var canvas = rt.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        var cam = canvas?.EffectiveCamera;
        var corners = new Vector2[4];
        ReadOnlySpan<Vector2> local = [new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y)];
        for (int i = 0; i < 4; i++)
        {
            var w = Vector3.Transform(new Vector3(local[i], 0), m);
            // Without a camera, world x and y already serve as pixels.
            corners[i] = cam == null ? new Vector2(w.X, w.Y) : ToVector2(cam.WorldToScreenPoint(w));
        }
        return corners;
    }

    /// <summary>The screen-aligned bounds of a rect transform.</summary>
    public static Rect ScreenRect(RectTransform rt) => Bounds(ScreenCorners(rt));

    public static Rect Bounds(ReadOnlySpan<Vector2> corners)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y);
            x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    public static Rect? Intersect(Rect? a, Rect b)
    {
        // Null means no clip yet, so the new rectangle is the whole clip.
        if (a is not Rect r) return b;
        var x0 = MathF.Max(r.X, b.X); var y0 = MathF.Max(r.Y, b.Y);
        var x1 = MathF.Min(r.XMax, b.XMax); var y1 = MathF.Min(r.YMax, b.YMax);
        // Disjoint inputs collapse to zero size instead of a negative one: spans 0 to 10 and 20 to
        // 30 give 20 to 20.
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>True when the point lies inside the convex quad (corners in order).</summary>
    public static bool QuadContains(ReadOnlySpan<Vector2> q, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i]; var b = q[(i + 1) % 4];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            // The sign tells the side of the edge the point is on; a near-zero cross product
            // counts as on its line and decides nothing. Comparing signs with each other lets
            // either winding work.
            int s = cross > 1e-4f ? 1 : cross < -1e-4f ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
