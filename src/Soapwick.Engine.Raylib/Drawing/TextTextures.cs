using System.Runtime.InteropServices;
using Raylib_cs;
using Soapwick.Engine.Skia;
using RlTexture = Raylib_cs.Texture2D;

namespace Soapwick.Engine.Raylib;

/// <summary>Rasterised texts kept as textures by what they show (text, style, colour, wrap width), so a text that does
/// not change is never rasterised again. Textures not drawn for a few seconds are unloaded. A frame's new texts may be
/// rasterised ahead, on a worker while its pictures decode (<see cref="Collect"/>, <see cref="RasteriseCollected"/>).</summary>
public sealed class TextTextures(SkiaTextEngine engine) : IDisposable
{
    const int KeepFrames = 300;

    readonly record struct Key(string Text, TextStyle Style, Color Color, int WrapWidth);
    sealed class Entry
    {
        public RlTexture Texture;
        public int LastFrame;
    }

    readonly Dictionary<Key, Entry> cache = new();
    readonly List<Key> collected = new();
    readonly Dictionary<Key, (int Width, int Height, byte[] Rgba)> ahead = new();
    int frame;

    public int Count => cache.Count;
    public long Rasterisations => engine.Rasterisations;

    /// <summary>Texts rasterised ahead of their frame (benchmarks and tests read it).</summary>
    public long RasterisedAhead { get; private set; }

    static Key KeyOf(string text, TextStyle style, Color color, float wrapWidth) =>
        new(text, style, color, (int)TextLayout.WrapWidth(style, new Rect(0, 0, wrapWidth, 0)));

    /// <summary>The colour a text item is baked in: full alpha, so fades only change the tint, never the picture.</summary>
    public static Color BakedColour(DrawItem item) => item.Color with { A = 1 };

    /// <summary>Notes the texts of <paramref name="items"/> that have no texture yet; true when there are some.</summary>
    public bool Collect(List<DrawItem> items)
    {
        foreach (var item in items)
        {
            if (item.Kind != DrawKind.Text || item.Text is not { Length: > 0 } text || item.Style is not { } style) continue;
            var key = KeyOf(text, style, BakedColour(item), item.Quad.Bounds.Width);
            if (!cache.ContainsKey(key) && !collected.Contains(key)) collected.Add(key);
        }
        return collected.Count > 0;
    }

    /// <summary>Rasterises what <see cref="Collect"/> noted, on whichever thread runs it while the main thread waits for
    /// it (so the text engine is never used by two threads at once); <see cref="Get"/> uploads them. A text that fails
    /// here is left to <see cref="Get"/>, which fails as it always did.</summary>
    public void RasteriseCollected()
    {
        foreach (var key in collected)
        {
            try
            {
                ahead[key] = engine.Rasterise(key.Text, key.Style, key.Color, key.WrapWidth);
                RasterisedAhead++;
            }
            catch (Exception) { }
        }
        collected.Clear();
    }

    public unsafe RlTexture Get(string text, TextStyle style, Color color, float wrapWidth)
    {
        var key = KeyOf(text, style, color, wrapWidth);
        if (cache.TryGetValue(key, out var e)) { e.LastFrame = frame; return e.Texture; }
        var (w, h, rgba) = ahead.Remove(key, out var done) ? done : engine.Rasterise(text, style, color, key.WrapWidth);
        RlTexture tex;
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Clamped, so bilinear sampling at a sprite's edge never reads the opposite edge (a 1-px line).
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        cache[key] = new Entry { Texture = tex, LastFrame = frame };
        return tex;
    }

    /// <summary>Counts a text as drawn this frame without drawing it (the window kept the picture).</summary>
    public void Touch(string text, TextStyle style, Color color, float wrapWidth)
    {
        if (cache.TryGetValue(KeyOf(text, style, color, wrapWidth), out var e)) e.LastFrame = frame;
    }

    /// <summary>Ends a frame: forgets texts that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        collected.Clear();
        if (ahead.Count > 0) ahead.Clear();
        frame++;
        if (frame % 60 != 0) return;
        foreach (var (k, e) in cache.ToArray())
        {
            if (frame - e.LastFrame <= KeepFrames) continue;
            Raylib_cs.Raylib.UnloadTexture(e.Texture);
            cache.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in cache.Values) Raylib_cs.Raylib.UnloadTexture(e.Texture);
        cache.Clear();
    }
}
