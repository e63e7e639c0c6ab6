using System.Numerics;
using Raylib_cs;
using Soapwick.Engine.Skia;
using Color = Soapwick.Engine.Color;
using Rect = Soapwick.Engine.Rect;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Soapwick.Engine.Raylib;

/// <summary>Draws the engine's draw list: every item as a textured quad through rlgl's batch (flat colours use the
/// default white texture), texts from the text cache, clips as scissor rectangles. Pictures new to the frame are
/// decoded together before it is drawn.</summary>
public sealed class DrawListRenderer : IDisposable
{
    readonly GpuTextures textures = new();
    readonly TextTextures texts;
    readonly RlTexture dot;
    readonly Action rasteriseTexts;
    int frames;

    public DrawListRenderer(SkiaTextEngine textEngine)
    {
        texts = new TextTextures(textEngine);
        // The delegate is made once, so passing it to Prepare allocates nothing per frame.
        rasteriseTexts = texts.RasteriseCollected;
        dot = MakeDot();
    }

    public GpuTextures Textures => textures;
    public TextTextures Texts => texts;

    /// <summary>A soft round spot for particles without a sprite.</summary>
    static unsafe RlTexture MakeDot()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Pixel centres are mapped to -1..1 across the square: x = 0 gives about -0.984
                // and x = 63 about 0.984.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Full strength out to a distance of 0.65, then falling to 0 at the rim, so the
                // square's corners are transparent.
                float a = Math.Clamp((1 - d) / 0.35f, 0, 1);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Smoothstep eases both ends of the fade: 0.5 stays 0.5 (alpha 127), 0.25 drops to
                // about 0.16. The colour stays white, so the item's colour tints it.
                px[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        // The array needs pinning only until the upload has copied it to the GPU.
        fixed (byte* p = px)
        {
            var image = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(t, TextureFilter.Bilinear);
            // Clamped, so bilinear sampling at a sprite's edge never reads the opposite edge (a 1-px line).
            Rl.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
    }

    /// <summary>
    /// Channels outside 0..1 are clamped first, as the byte cast would not saturate; fractions are
    /// cut, so 0.5 becomes 127.
    /// </summary>
    public static RlColor ToRl(Color c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    public void Draw(DrawList list, int height)
    {
        bool newTexts = textures.DecodeThreads > 1 && texts.Collect(list.Items);
        textures.Prepare(list.Items, newTexts ? rasteriseTexts : null);
        Rl.ClearBackground(ToRl(list.ClearColor with { A = 1 }));
        Rlgl.DisableBackfaceCulling();
        Rect? clip = null;
        // What an opaque full-window picture hides is left out: under a software rasteriser a full-window video over
        // its scene's background filled and blended the window twice a frame. Its pictures still count as on screen.
        int first = list.FirstShown();
        for (int i = 0; i < first; i++) Touch(list.Items[i]);
        for (int i = first; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            if (item.Clip != clip)
            {
                if (clip != null) Rl.EndScissorMode();
                clip = item.Clip;
                if (clip is Rect c) Rl.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(height - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
            switch (item.Kind)
            {
                case DrawKind.Quad:
                    uint id = Rlgl.GetTextureIdDefault();
                    if (item.Texture != null)
                    {
                        if (textures.Get(item.Texture) is not { } t) continue;
                        id = t.Id;
                    }
                    Quad(id, item.Quad, item.Texture == null ? new Rect(0, 0, 1, 1) : item.Uv, item.Color, height);
                    break;
                case DrawKind.Dot:
                    Quad(dot.Id, item.Quad, new Rect(0, 0, 1, 1), item.Color, height);
                    break;
                case DrawKind.Text when item.Text is { Length: > 0 } text && item.Style is { } style:
                    DrawText(text, style, item, height);
                    break;
            }
        }
        if (clip != null) Rl.EndScissorMode();
        EndFrame();
    }

    /// <summary>A frame not drawn because the window still shows its picture: what it shows counts as drawn, so the
    /// caches age by the frames of the loop, drawn or not.</summary>
    public void Kept(DrawList list)
    {
        foreach (var item in list.Items) Touch(item);
        EndFrame();
    }

    void Touch(DrawItem item)
    {
        if (item.Texture != null) textures.Touch(item.Texture);
        else if (item is { Kind: DrawKind.Text, Text.Length: > 0, Style: { } style })
            texts.Touch(item.Text, style, TextTextures.BakedColour(item), item.Quad.Bounds.Width);
    }

    void EndFrame()
    {
        texts.EndFrame();
        textures.EndFrame();
        if (++frames % 120 == 0) textures.Sweep();
    }

    void DrawText(string text, TextStyle style, DrawItem item, int height)
    {
        var bounds = item.Quad.Bounds;
        var tex = texts.Get(text, style, TextTextures.BakedColour(item), bounds.Width);
        var r = TextLayout.Place(bounds, style.Alignment, tex.Width, tex.Height);
        Quad(tex.Id, Engine.Quad.FromRect(r), new Rect(0, 0, 1, 1), new Color(1, 1, 1, item.Color.A), height);
    }

    /// <summary>One textured quad; screen y is flipped here (the engine's origin is the bottom-left).</summary>
    static void Quad(uint textureId, Quad q, Rect uv, Color color, int height)
    {
        var c = ToRl(color);
        // Must come before Begin: it flushes a batch without room for four more vertices, so the
        // quad is not split.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // uv.Y goes with the top corners because textures are uploaded top row first.
        Vertex(q.TopLeft, uv.X, uv.Y, height);
        Vertex(q.BottomLeft, uv.X, uv.YMax, height);
        Vertex(q.BottomRight, uv.XMax, uv.YMax, height);
        Vertex(q.TopRight, uv.XMax, uv.Y, height);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 p, float u, float v, int height)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, height - p.Y);
    }

    public void Dispose()
    {
        textures.Dispose();
        texts.Dispose();
        Rl.UnloadTexture(dot);
    }
}
