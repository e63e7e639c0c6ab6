namespace Soapwick.Engine;

/// <summary>Paints a draw list without a GPU or fonts: every item as its flat colour over its bounds (texts as a
/// faint box). Enough to see a headless layout and read back rectangles.</summary>
public static class SoftwarePainter
{
    public static byte[] Paint(DrawList list)
    {
        int w = Math.Max(1, list.Width), h = Math.Max(1, list.Height);
        var px = new byte[w * h * 4];
        Fill(px, w, h, new Rect(0, 0, w, h), list.ClearColor with { A = 1 }, null);
        foreach (var item in list.Items)
        {
            var color = item.Kind == DrawKind.Text ? item.Color with { A = item.Color.A * 0.35f } : item.Color;
            Fill(px, w, h, item.Quad.Bounds, color, item.Clip);
        }
        return px;
    }

    /// <summary>A rectangle (origin bottom-left) of a painted screen, RGBA top row first.</summary>
    public static byte[] Crop(byte[] screen, int width, int height, Rect r, out int cw, out int ch)
    {
        int x0 = Math.Clamp((int)MathF.Round(r.X), 0, width), x1 = Math.Clamp((int)MathF.Round(r.XMax), 0, width);
        int y0 = Math.Clamp((int)MathF.Round(r.Y), 0, height), y1 = Math.Clamp((int)MathF.Round(r.YMax), 0, height);
        cw = x1 - x0; ch = y1 - y0;
        var o = new byte[cw * ch * 4];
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

    static byte Blend(byte dst, float src, float a) => (byte)Math.Clamp(MathF.Round(dst * (1 - a) + Math.Clamp(src, 0, 1) * 255 * a), 0, 255);
}
