namespace Soapwick.Engine;

/// <summary>What the last frame drew of each text: its lines on the screen after wrapping and alignment, laid out by the
/// host's text engine as the renderer lays them; the clip they were drawn in; and what was drawn over them afterwards,
/// by how many of the lines' pixels it hides (sampled from the pictures' own alpha, so a frame's clear middle or a
/// faint shade hides nothing).</summary>
public static class DrawnTexts
{
    /// <summary>How opaque a later item must be at a point to hide the text there.</summary>
    const float Hides = 0.5f;

    /// <param name="Path">The covering item's scene object, or null for what the engine draws itself (dialogs, toasts).</param>
    /// <param name="FullWindow">The item spans (nearly) the whole window: a popup's backdrop, a fade.</param>
    public sealed record Cover(string? Path, float Pixels, bool FullWindow);

    /// <param name="Lines">Screen pixels, origin bottom-left.</param>
    public sealed record Facts(IReadOnlyList<Rect> Lines, Rect? Clip, bool Wraps, bool BrokeWord, float Alpha, IReadOnlyList<Cover> CoveredBy);

    public static Dictionary<SceneObject, Facts> Of(DrawList frame, ITextMeasurer measurer)
    {
        var result = new Dictionary<SceneObject, Facts>();
        var items = frame.Items;
        var textures = new Dictionary<Texture2D, byte[]>();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Kind != DrawKind.Text || item.Text is not { Length: > 0 } text || item.Style is not { } style || item.Source is not { } source) continue;
            var bounds = item.Quad.Bounds;
            var layout = measurer.LayOut(text, style, TextLayout.WrapWidth(style, bounds));
            var lines = layout.LinesOnScreen(TextLayout.Place(bounds, style.Alignment, layout.Width, layout.Height)).ToArray();
            result[source] = new Facts(lines, item.Clip, style.Wrap, layout.BrokeWord, item.Color.A,
                CoveredBy(items, i, lines, frame.Width, frame.Height, textures));
        }
        return result;
    }

    static List<Cover> CoveredBy(List<DrawItem> items, int index, Rect[] lines, int width, int height, Dictionary<Texture2D, byte[]> textures)
    {
        var own = items[index].Clip;
        var covers = new Dictionary<SceneObject, (float Pixels, bool Full)>();
        float engineDrawn = 0;
        bool engineFull = false;
        for (int j = index + 1; j < items.Count; j++)
        {
            var over = items[j];
            if (over.Kind == DrawKind.Text) continue;
            var b = over.Quad.Bounds;
            var area = over.Clip is Rect oc ? UiGeometry.Intersect(oc, b) : b;
            if (area is not Rect a || a.Width <= 0 || a.Height <= 0) continue;
            float hidden = 0;
            foreach (var line in lines)
            {
                var seen = own is Rect c ? UiGeometry.Intersect(c, line) : line;
                if (seen is not Rect s || UiGeometry.Intersect(s, a) is not Rect x || x.Width <= 0 || x.Height <= 0) continue;
                hidden += HiddenPixels(over, x, textures);
            }
            if (hidden < 1) continue;
            bool full = a.Width * a.Height >= 0.9f * width * height;
            if (over.Source is { } src)
                covers[src] = covers.TryGetValue(src, out var was) ? (was.Pixels + hidden, was.Full || full) : (hidden, full);
            else { engineDrawn += hidden; engineFull |= full; }
        }
        var list = covers.Select(kv => new Cover(kv.Key.Path, kv.Value.Pixels, kv.Value.Full)).ToList();
        if (engineDrawn >= 1) list.Add(new Cover(null, engineDrawn, engineFull));
        return list;
    }

    /// <summary>Pixels of <paramref name="region"/> where <paramref name="item"/> is opaque enough to hide what lies
    /// under it, from a grid of samples.</summary>
    static float HiddenPixels(DrawItem item, Rect region, Dictionary<Texture2D, byte[]> textures)
    {
        int nx = Math.Clamp((int)(region.Width / 2), 1, 24), ny = Math.Clamp((int)(region.Height / 2), 1, 8);
        int hit = 0;
        for (int iy = 0; iy < ny; iy++)
            for (int ix = 0; ix < nx; ix++)
            {
                float x = region.X + (ix + 0.5f) * region.Width / nx, y = region.Y + (iy + 0.5f) * region.Height / ny;
                if (Opacity(item, x, y, textures) >= Hides) hit++;
            }
        return region.Width * region.Height * hit / (nx * ny);
    }

    /// <summary>How opaque the item is at a screen point inside its bounds (its picture's alpha times its colour's).</summary>
    static float Opacity(DrawItem item, float x, float y, Dictionary<Texture2D, byte[]> textures)
    {
        var b = item.Quad.Bounds;
        float u = (x - b.X) / b.Width, v = 1f - (y - b.Y) / b.Height;
        float alpha = Math.Clamp(item.Color.A, 0, 1);
        if (item.Kind == DrawKind.Dot)
            return (u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f) <= 0.25f ? alpha : 0;
        if (item.Texture is not { } texture) return alpha;
        if (!textures.TryGetValue(texture, out var px)) textures[texture] = px = texture.GetPixels();
        int tw = texture.Width, th = texture.Height;
        if (px.Length < tw * th * 4) return alpha;
        int tx = Math.Clamp((int)((item.Uv.X + item.Uv.Width * u) * tw), 0, tw - 1);
        int ty = Math.Clamp((int)((item.Uv.Y + item.Uv.Height * v) * th), 0, th - 1);
        return px[(ty * tw + tx) * 4 + 3] / 255f * alpha;
    }
}
