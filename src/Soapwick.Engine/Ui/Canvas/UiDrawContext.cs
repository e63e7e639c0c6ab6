/*
 * Turns a graphic's rectangle or text into a DrawItem in screen pixels and appends it to the list
 * given at construction. UiPass sets Clip before each object's graphics emit, so an item carries
 * the clip current at that moment. With a null list, as in the ray-cast walk, nothing is recorded.
 */
using System.Numerics;

namespace Soapwick.Engine;

/// <summary>What the UI pass hands each graphic: where its items go, the current clip and group alpha.</summary>
internal sealed class UiDrawContext(List<DrawItem>? items)
{
    public Rect? Clip;
    /// <summary>
    /// Used for text only when its rectangle has neither height nor width to measure by.
    /// </summary>
    public float Scale = 1f;

    public void AddQuad(Graphic g, Rect localRect, Texture2D? texture, Rect uv, Color color)
    {
        if (items == null || color.A <= 0) return;
        items.Add(new DrawItem
        {
            Kind = DrawKind.Quad, Quad = ToScreen(g.RectTransform, localRect), Texture = texture, Uv = uv,
            Color = color, Clip = Clip, Source = g.SceneObject,
        });
    }

    public void AddText(Text t, Color tint)
    {
        if (items == null) return;
        // A rectangle 50 units high drawn 100 pixels high gives a unit of 2, so font size 20
        // becomes 40.
        var quad = ToScreen(t.RectTransform, t.RectTransform.Rect);
        // Canvas units to pixels: the height of the drawn rectangle over its height in canvas units.
        float unit = t.RectTransform.Rect.Height > 0 ? quad.Bounds.Height / t.RectTransform.Rect.Height
            : t.RectTransform.Rect.Width > 0 ? quad.Bounds.Width / t.RectTransform.Rect.Width : Scale;
        var color = t.Color * tint;
        if (color.A <= 0) return;
        items.Add(new DrawItem
        {
            Kind = DrawKind.Text, Quad = quad, Color = color, Clip = Clip, Text = t.Value, Source = t.SceneObject,
            Style = new TextStyle(t.FontSize * unit, t.FontStyle == FontStyle.Bold, t.Alignment, t.HorizontalOverflow == HorizontalWrapMode.Wrap,
                t.LineSpacing, t.OutlineColor * tint.WithAlpha(1), t.OutlineWidth * unit, t.ShadowColor * tint.WithAlpha(1), t.ShadowOffset * unit),
        });
    }

    static Quad ToScreen(RectTransform rt, Rect local)
    {
        // ScreenCorners reads rt.Rect, so the local rectangle is swapped in for the call and the
        // laid-out one must be put back afterwards.
        var saved = rt.Rect;
        rt.Rect = local;
        var c = UiGeometry.ScreenCorners(rt);
        rt.Rect = saved;
        return new Quad(c[0], c[1], c[2], c[3]);
    }
}
