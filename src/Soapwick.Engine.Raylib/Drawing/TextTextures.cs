using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Soapwick.Engine.Raylib;

/// <summary>Rasterised texts kept as textures by what they show (text, style, colour, wrap width), so a text that does
/// not change is never rasterised again. Textures not drawn for a few seconds are unloaded.</summary>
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
    int frame;

    public int Count => cache.Count;
    public long Rasterisations => engine.Rasterisations;

    public unsafe RlTexture Get(string text, TextStyle style, Color color, float wrapWidth)
    {
        var key = new Key(text, style, color, style.Wrap ? (int)MathF.Round(wrapWidth) : 0);
        if (cache.TryGetValue(key, out var e)) { e.LastFrame = frame; return e.Texture; }
        var (w, h, rgba) = engine.Rasterise(text, style, color, key.WrapWidth);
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

    /// <summary>Ends a frame: forgets texts that have not been drawn for a while.</summary>
    public void EndFrame()
    {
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
