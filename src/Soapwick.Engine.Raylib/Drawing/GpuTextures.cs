using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Soapwick.Engine.Texture2D;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// The GPU copy of each engine texture: a PNG file decoded here, another picture through the installed codec, pixels
/// uploaded and uploaded again whenever the texture's version changes. The table holds its keys weakly; copies of
/// textures nobody references any more are unloaded on the main thread by <see cref="Sweep"/>.
/// </summary>
public sealed partial class GpuTextures : IDisposable
{
    sealed class Entry
    {
        public RlTexture Texture;
        public int Version = int.MinValue;
        public bool Failed;
        public bool Released;
        public int LastDrawn;
        /// <summary>Pixels decoded ahead by <see cref="Prepare"/>, waiting for their upload (no data when none).</summary>
        public Raylib_cs.Image Decoded;
        /// <summary>Why decoding ahead failed; reported when the picture is drawn, as a failed upload is.</summary>
        public string? DecodeError;
        public bool Queued;
    }

    /// <summary>Frames a released texture may go undrawn before its GPU copy is freed.</summary>
    public const int ReleasedIdleFrames = 30;
    /// <summary>Frames any texture may go undrawn before its GPU copy is freed: textures made at run time (camera
    /// pictures, video frames, read-backs) have no asset to release, and their owners going must free them too.</summary>
    public const int IdleFrames = 180;
    int frame;

    readonly ConditionalWeakTable<Texture2D, Entry> table = new();
    readonly List<(WeakReference<Texture2D> Key, Entry Entry)> all = new();

    public int Count => all.Count;
    /// <summary>Textures that hold a GPU copy now.</summary>
    public int Live => all.Count(x => x.Entry.Texture.Id != 0);

    /// <summary>The resource paths (or names, for textures made at run time) of the textures with a GPU copy now.</summary>
    public IReadOnlyList<string> LiveNames() => all
        .Where(x => x.Entry.Texture.Id != 0)
        .Select(x => x.Key.TryGetTarget(out var t) ? (t.ResourcePath.Length > 0 ? t.ResourcePath : t.Name) : "(collected)")
        .ToList();
    public long Uploads { get; private set; }

    Entry EntryFor(Texture2D texture)
    {
        if (!table.TryGetValue(texture, out var e))
        {
            e = new Entry();
            table.Add(texture, e);
            all.Add((new WeakReference<Texture2D>(texture), e));
        }
        return e;
    }

    static bool IsCurrent(Entry e, Texture2D texture) => e.Version == texture.Version && e.Texture.Id != 0;

    /// <summary>Loaded PNG files are decoded here, into native memory the upload reads from.</summary>
    static bool DecodesFromFile(Texture2D texture) =>
        !texture.HasPixels && texture.SourceFile is { } file && file.EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The picture's file decoded to RGBA (unpremultiplied, top row first) in native memory, freed by
    /// <see cref="FreeDecoded(Entry)"/> or after its upload. Skia's decoder gives the pixels Raylib's own loader gave
    /// (every kind of 8-bit PNG, and every picture of the content), is safe on any thread, and takes about 0.7 of that
    /// loader's time on the main menu's pictures, several at once or one by one, with large blocks of memory mapped
    /// on their own as the window host has them (it asks for fewer of them). A picture it cannot decode whole is
    /// refused, not drawn in part.
    /// </summary>
    static unsafe Raylib_cs.Image DecodePng(Texture2D texture)
    {
        var file = texture.SourceFile!;
        var bytes = File.ReadAllBytes(file);
        using var codec = SKCodec.Create(new SKMemoryStream(bytes)) ?? throw new InvalidDataException($"{file}: not a picture that can be decoded");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (info.Width != texture.Width || info.Height != texture.Height)
            throw new InvalidDataException($"{file}: decoded as {info.Width}x{info.Height}, its header said {texture.Width}x{texture.Height}");
        var data = NativeMemory.Alloc((nuint)info.BytesSize);
        var result = codec.GetPixels(info, (IntPtr)data);
        if (result != SKCodecResult.Success)
        {
            NativeMemory.Free(data);
            throw new InvalidDataException($"{file}: the picture could not be decoded ({result})");
        }
        return new Raylib_cs.Image { Data = data, Width = info.Width, Height = info.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The GPU texture for <paramref name="texture"/>, or null when it cannot be loaded.</summary>
    public unsafe RlTexture? Get(Texture2D texture)
    {
        var e = EntryFor(texture);
        e.LastDrawn = frame;
        if (e.Failed) return null;
        if (IsCurrent(e, texture)) return e.Texture;
        try
        {
            if (e.DecodeError is { } error)
            {
                e.DecodeError = null;
                throw new InvalidDataException(error);
            }
            if (DecodesFromFile(texture))
            {
                var image = e.Decoded.Data != null ? e.Decoded : DecodePng(texture);
                e.Decoded = default;
                try { Replace(e, Raylib_cs.Raylib.LoadTextureFromImage(image)); }
                finally { NativeMemory.Free(image.Data); }
            }
            else
            {
                FreeDecoded(e);
                var rgba = texture.GetPixels();
                int w = texture.Width, h = texture.Height;
                if (w <= 0 || h <= 0 || rgba.Length < w * h * 4) throw new InvalidDataException("texture without pixels");
                fixed (byte* p = rgba)
                {
                    if (e.Texture.Id != 0 && e.Texture.Width == w && e.Texture.Height == h) Raylib_cs.Raylib.UpdateTexture(e.Texture, p);
                    else
                    {
                        var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        Replace(e, Raylib_cs.Raylib.LoadTextureFromImage(image));
                    }
                }
            }
            Raylib_cs.Raylib.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
            // Clamped, so bilinear sampling at a sprite's edge never reads the opposite edge (a 1-px line).
            Raylib_cs.Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
            e.Version = texture.Version;
            Uploads++;
            return e.Texture;
        }
        catch (Exception ex)
        {
            e.Failed = true;
            Log.Error($"[Error] picture {texture.SourceFile ?? texture.ResourcePath ?? texture.Name} could not be uploaded: {ex.Message}");
            return null;
        }
    }

    static unsafe void FreeDecoded(Entry e)
    {
        if (e.Decoded.Data != null) NativeMemory.Free(e.Decoded.Data);
        e.Decoded = default;
    }

    static void Replace(Entry e, RlTexture t)
    {
        if (e.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Texture);
        e.Texture = t;
    }

    /// <summary>
    /// Marks the GPU copies of released textures (and of released sprites' textures). A marked copy is freed once it
    /// has not been drawn for <see cref="IdleFrames"/> frames, so a scene's pictures leave the GPU soon after the
    /// scene goes, rather than whenever the collector finalises them, while pictures still on screen keep theirs
    /// (and one drawn again later is simply uploaded again).
    /// </summary>
    public void Release(IEnumerable<Asset> assets)
    {
        foreach (var asset in assets)
        {
            var texture = asset switch { Texture2D t => t, Sprite s => s.Texture, _ => null };
            if (texture == null || !table.TryGetValue(texture, out var e)) continue;
            e.Released = true;
        }
    }

    /// <summary>GPU copies freed because their asset was released and no longer drawn.</summary>
    public long Freed { get; private set; }

    /// <summary>Counts <paramref name="texture"/> as drawn this frame without drawing it (the window kept the picture).</summary>
    public void Touch(Texture2D texture)
    {
        if (table.TryGetValue(texture, out var e)) e.LastDrawn = frame;
    }

    /// <summary>Ends a drawn frame: frees copies that have gone undrawn for a while (released ones sooner). A texture
    /// drawn again later is uploaded again from its file or its pixels.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 15 != 0) return;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var (key, e) = all[i];
            if (frame - e.LastDrawn < (e.Released ? ReleasedIdleFrames : IdleFrames)) continue;
            if (e.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Texture);
            e.Texture = default;
            FreeDecoded(e);
            if (key.TryGetTarget(out var texture)) table.Remove(texture);
            all.RemoveAt(i);
            Freed++;
        }
    }

    /// <summary>Unloads the GPU copies of collected textures.</summary>
    public void Sweep()
    {
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].Key.TryGetTarget(out _)) continue;
            if (all[i].Entry.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(all[i].Entry.Texture);
            FreeDecoded(all[i].Entry);
            all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in all)
        {
            if (e.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Texture);
            FreeDecoded(e);
        }
        all.Clear();
    }
}
