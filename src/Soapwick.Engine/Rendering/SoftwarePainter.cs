/*
 * Renders a draw list on the CPU into one RGBA byte buffer, four bytes a pixel with the top row
 * first. Paint lays down the clear colour, then takes the items in list order, so later ones blend
 * over earlier ones. Texts become a temporary texture that goes through the same PaintTexture as
 * pictures, while Fill handles flat items and the box for texts that could not be rasterised. Item
 * rectangles have y growing upwards, so the drawing loops and Crop all flip rows. No state is kept
 * between calls.
 */
namespace Soapwick.Engine;

/// <summary>Paints a draw list without a GPU, so a headless screenshot shows what the window would: pictures
/// sampled from their pixels (nearest texel over the item's bounds), texts through the host's rasteriser when it
/// lent one (<see cref="HostFacilities.TextRasteriser"/>; a faint box otherwise), flat items as their colour.</summary>
public static class SoftwarePainter
{
    public static byte[] Paint(DrawList list)
    {
        // A list without a size still yields a 1 x 1 picture of four bytes.
        int w = Math.Max(1, list.Width), h = Math.Max(1, list.Height);
        var px = new byte[w * h * 4];
        Fill(px, w, h, new Rect(0, 0, w, h), list.ClearColor with { A = 1 }, null);
        foreach (var item in list.Items)
        {
            if (item.Kind == DrawKind.Text)
            {
                // PaintText returns false only when it drew nothing for lack of a rasteriser, text
                // or style; the box then has 35% of the text's alpha, so 0.8 becomes 0.28.
                if (!PaintText(px, w, h, item)) Fill(px, w, h, item.Quad.Bounds, item.Color with { A = item.Color.A * 0.35f }, item.Clip);
            }
            else if (item.Texture is { } texture) PaintTexture(px, w, h, item, texture);
            else Fill(px, w, h, item.Quad.Bounds, item.Color, item.Clip);
        }
        return px;
    }

    static void PaintTexture(byte[] px, int w, int h, DrawItem item, Texture2D texture)
    {
        var tex = texture.GetPixels();
        int tw = texture.Width, th = texture.Height;
        // The loop below indexes the pixels unchecked, so a texture with fewer bytes than its size
        // needs is skipped.
        if (tw <= 0 || th <= 0 || tex.Length < tw * th * 4) return;
        var b = item.Quad.Bounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        var r = item.Clip is Rect cr ? UiGeometry.Intersect(cr, b) : b;
        if (r is not Rect area) return;
        int x0 = Math.Clamp((int)MathF.Round(area.X), 0, w), x1 = Math.Clamp((int)MathF.Round(area.XMax), 0, w);
        int y0 = Math.Clamp((int)MathF.Round(area.Y), 0, h), y1 = Math.Clamp((int)MathF.Round(area.YMax), 0, h);
        // Texture fractions are measured against the unclipped bounds, so a clip cuts the picture
        // instead of squeezing it.
        var uv = item.Uv;
        var c = item.Color;
        for (int y = y0; y < y1; y++)
        {
            // Screen y grows upwards, texture rows downwards.
            float fv = uv.Y + uv.Height * (1f - (y + 0.5f - b.Y) / b.Height);
            int ty = Math.Clamp((int)(fv * th), 0, th - 1);
            int row = (h - 1 - y) * w;
            for (int x = x0; x < x1; x++)
            {
                // Sampled at the pixel's centre. A flipped sprite has a negative width: with X 1
                // and Width -1, a point a quarter of the way across reads at 0.75.
                float fu = uv.X + uv.Width * ((x + 0.5f - b.X) / b.Width);
                int tx = Math.Clamp((int)(fu * tw), 0, tw - 1);
                int t = (ty * tw + tx) * 4;
                float a = tex[t + 3] / 255f * Math.Clamp(c.A, 0, 1);
                if (a <= 0) continue;
                int i = (row + x) * 4;
                px[i] = Blend(px[i], tex[t] / 255f * c.R, a);
                px[i + 1] = Blend(px[i + 1], tex[t + 1] / 255f * c.G, a);
                px[i + 2] = Blend(px[i + 2], tex[t + 2] / 255f * c.B, a);
                px[i + 3] = 255;
            }
        }
    }

    /// <summary>Placed in its bounds by its alignment, as the window places it.</summary>
    static bool PaintText(byte[] px, int w, int h, DrawItem item)
    {
        if (HostFacilities.OfCurrent.TextRasteriser is not { } raster || item.Text is not { Length: > 0 } text || item.Style is not { } style) return false;
        var b = item.Quad.Bounds;
        // Rasterised at full alpha, because the white tint below applies the item's alpha; using
        // it in both places would fade the text twice.
        var (tw, th, rgba) = raster(text, style, item.Color with { A = 1 }, TextLayout.WrapWidth(style, b));
        // An empty raster counts as painted, which keeps the fallback box away.
        if (tw <= 0 || th <= 0) return true;
        var r = TextLayout.Place(b, style.Alignment, tw, th);
        var texture = new Texture2D(tw, th);
        texture.SetPixels(rgba);
        PaintTexture(px, w, h, new DrawItem { Kind = DrawKind.Quad, Quad = Quad.FromRect(r), Texture = texture, Color = new Color(1, 1, 1, item.Color.A), Clip = item.Clip }, texture);
        return true;
    }

    /// <summary>A rectangle (origin bottom-left) of a painted screen, RGBA top row first.</summary>
    public static byte[] Crop(byte[] screen, int width, int height, Rect r, out int cw, out int ch)
    {
        int x0 = Math.Clamp((int)MathF.Round(r.X), 0, width), x1 = Math.Clamp((int)MathF.Round(r.XMax), 0, width);
        int y0 = Math.Clamp((int)MathF.Round(r.Y), 0, height), y1 = Math.Clamp((int)MathF.Round(r.YMax), 0, height);
        cw = x1 - x0; ch = y1 - y0;
        var o = new byte[cw * ch * 4];
        // Rows count from the top: with height 100 and y1 30, the first row copied is 70.
        for (int row = 0; row < ch; row++)
            Buffer.BlockCopy(screen, ((height - y1 + row) * width + x0) * 4, o, row * cw * 4, cw * 4);
        return o;
    }

    static void Fill(byte[] px, int w, int h, Rect r, Color c, Rect? clip)
    {
        if (clip is Rect cr) r = UiGeometry.Intersect(cr, r)!.Value;
        int x0 = Math.Clamp((int)MathF.Round(r.X), 0, w), x1 = Math.Clamp((int)MathF.Round(r.XMax), 0, w);
        int y0 = Math.Clamp((int)MathF.Round(r.Y), 0, h), y1 = Math.Clamp((int)MathF.Round(r.YMax), 0, h);
        float a = Math.Clamp(c.A, 0, 1);
        if (a <= 0) return;
        for (int y = y0; y < y1; y++)
        {
            int row = (h - 1 - y) * w;
            for (int x = x0; x < x1; x++)
            {
                int i = (row + x) * 4;
                px[i] = Blend(px[i], c.R, a); px[i + 1] = Blend(px[i + 1], c.G, a); px[i + 2] = Blend(px[i + 2], c.B, a); px[i + 3] = 255;
            }
        }
    }

    /// <summary>
    /// Mixes a 0..1 source over a 0..255 byte: 200 under 0.5 at alpha 0.5 gives 100 + 63.75,
    /// rounded to 164.
    /// </summary>
    static byte Blend(byte dst, float src, float a) => (byte)Math.Clamp(MathF.Round(dst * (1 - a) + Math.Clamp(src, 0, 1) * 255 * a), 0, 255);
}
