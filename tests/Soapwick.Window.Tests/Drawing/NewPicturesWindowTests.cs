using System.Runtime.InteropServices;
using Soapwick.Engine;
using Soapwick.Engine.Raylib;
using Soapwick.Engine.Skia;
using Rl = Raylib_cs.Raylib;
using Texture2D = Soapwick.Engine.Texture2D;

namespace Soapwick.Window.Tests.Drawing;

/// <summary>
/// A frame whose pictures are all new, drawn by the window's renderer in a real window of this process: every picture
/// is decoded before the frame and uploaded in it, each shows its own pixels, a damaged file among them is reported
/// once while the others still draw, and the frame's new texts are rasterised once, ahead.
/// </summary>
public class NewPicturesWindowTests
{
    const int Width = 400, Height = 200;

    [XvfbFact]
    public void A_frame_of_new_pictures_uploads_them_all_with_their_pixels_and_a_damaged_one_is_reported_once()
    {
        var folder = Directory.CreateTempSubdirectory("soapwick-new-pictures").FullName;
        var codec = new SkiaImageCodec();
        // The pictures decode through the codec lent to the running engine.
        using var engine = Soapwick.TestSupport.Harness.Boot(beforeStart: rt => rt.Options.Host.ImageCodec = codec);
        try
        {
            // Noise, so a picture drawn from another's pixels, or upside down, cannot pass.
            var random = new Random(17);
            var expected = new Dictionary<string, (int W, int H, byte[] Rgba)>();
            foreach (var (name, w, h) in new[] { ("a", 40, 30), ("b", 36, 28), ("c", 50, 20), ("d", 30, 30), ("e", 24, 40) })
            {
                var rgba = new byte[w * h * 4];
                random.NextBytes(rgba);
                for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
                File.WriteAllBytes(Path.Combine(folder, name + ".png"), codec.EncodePng(w, h, rgba));
                expected[name] = (w, h, rgba);
            }
            // A JPEG goes through the installed codec instead; what it shows is what that codec decodes.
            var jpeg = JpegOf(expected["a"].W, expected["a"].H, expected["a"].Rgba);
            File.WriteAllBytes(Path.Combine(folder, "f.jpg"), jpeg);
            expected["f"] = codec.Decode(jpeg);
            // Whole to its end chunk, so it loads, but its compressed pixels cannot be inflated.
            var damaged = codec.EncodePng(20, 20, new byte[20 * 20 * 4]);
            int idat = damaged.AsSpan().IndexOf("IDAT"u8);
            damaged[idat + 4] = damaged[idat + 5] = 0;
            var damagedFile = Path.Combine(folder, "broken.png");
            File.WriteAllBytes(damagedFile, damaged);

            var store = new ResourceStore(new ContentRoot(folder));
            var list = new DrawList { Width = Width, Height = Height, ClearColor = Color.Black };
            var spots = new List<(string Name, Rect Spot)>();
            float x = 4;
            // "b" is drawn twice and uploaded once; the damaged picture sits among the others.
            foreach (var name in new[] { "a", "b", "broken", "c", "d", "b", "e", "f" })
            {
                var texture = store.Load<Texture2D>(name) ?? throw new InvalidOperationException($"{name} did not load");
                var spot = new Rect(x, 40 + spots.Count % 2 * 60, texture.Width, texture.Height);
                x += texture.Width + 6;
                spots.Add((name, spot));
                list.Items.Add(new DrawItem { Kind = DrawKind.Quad, Texture = texture, Quad = Quad.FromRect(spot) });
            }
            // New texts too, one of them twice: rasterised once each, while the pictures decode.
            var style = new TextStyle(18, false, TextAnchor.UpperLeft, false, 1, Color.Clear, 0, Color.Clear, Vector2.Zero);
            foreach (var (text, left) in new[] { ("Wash your hands", 4f), ("비누 거품", 200f), ("Wash your hands", 300f) })
                list.Items.Add(new DrawItem { Kind = DrawKind.Text, Text = text, Style = style, Color = Color.White, Quad = Quad.FromRect(new Rect(left, 160, 90, 20)) });

            using var window = InProcessWindow.Open(Width, Height);
            using var renderer = new DrawListRenderer(Fonts.Engine);
            long logFrom = Log.NextLineNumber;

            Rl.BeginDrawing();
            renderer.Draw(list, Height);
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var shown = spots.Where(s => s.Name != "broken").Select(s => (s.Name, Read: FrameReadBack.Read(s.Spot, Width, Height)!.Value)).ToList();
            Rl.EndDrawing();

            Assert.Equal(6, renderer.Textures.Uploads);
            Assert.Equal(7, renderer.Textures.DecodedAhead);
            Assert.Equal(1, renderer.Textures.DecodeBatches);
            Assert.Equal((2, 2, 2), (renderer.Texts.RasterisedAhead, renderer.Texts.Rasterisations, renderer.Texts.Count));
            foreach (var (name, read) in shown)
            {
                var (w, h, rgba) = expected[name];
                Assert.Equal((w, h), (read.Width, read.Height));
                Assert.True(rgba.AsSpan().SequenceEqual(read.Rgba), $"picture {name} does not show its own pixels");
            }

            // Later frames upload nothing, decode nothing, retry nothing, and allocate nothing on the main thread.
            long allocated = 0;
            for (int frame = 0; frame < 3; frame++)
            {
                Rl.BeginDrawing();
                long before = GC.GetAllocatedBytesForCurrentThread();
                renderer.Draw(list, Height);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Rl.EndDrawing();
            }
            Assert.Equal(6, renderer.Textures.Uploads);
            Assert.Equal(7, renderer.Textures.DecodedAhead);
            Assert.Equal(2, renderer.Texts.Rasterisations);
            Assert.Equal(0, allocated);
            var errors = Log.Since(logFrom).Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
            var error = Assert.Single(errors);
            Assert.StartsWith($"[Error] picture {damagedFile} could not be uploaded: {damagedFile}: ", error);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Every kind of PNG gets, on the GPU, the very pixels Raylib's own loader gives it (as RGBA): grey,
    /// grey with alpha, palette with transparency, colour with a colour key or with a gamma unlike the screen's.</summary>
    [XvfbFact]
    public unsafe void Every_kind_of_png_holds_the_pixels_raylibs_loader_gives()
    {
        var folder = Directory.CreateTempSubdirectory("soapwick-png-kinds").FullName;
        try
        {
            var random = new Random(5);
            byte[] Noise(int n) { var b = new byte[n]; random.NextBytes(b); return b; }
            const int W = 13, H = 7;
            var palette = Noise(16 * 3);
            var kinds = new (string Name, byte[] Png)[]
            {
                ("grey", Png.Write(W, H, 0, Noise(W * H))),
                ("grey-alpha", Png.Write(W, H, 4, Noise(W * H * 2))),
                ("palette", Png.Write(W, H, 3, Noise(W * H).Select(b => (byte)(b % 16)).ToArray(), palette, trns: Noise(10))),
                ("rgb-key", Png.Write(W, H, 2, Noise(W * H * 3), trns: [0, 7, 0, 9, 0, 11])),
                ("rgb-gamma", Png.Write(W, H, 2, Noise(W * H * 3), gamma: 100_000)),
                ("rgba", Png.Write(W, H, 6, Noise(W * H * 4))),
            };
            var store = new ResourceStore(new ContentRoot(folder));
            foreach (var (name, png) in kinds) File.WriteAllBytes(Path.Combine(folder, name + ".png"), png);
            var textures = kinds.Select(k => store.Load<Texture2D>(k.Name) ?? throw new InvalidOperationException($"{k.Name} did not load")).ToList();
            var list = new DrawList { Width = Width, Height = Height };
            foreach (var t in textures) list.Items.Add(new DrawItem { Kind = DrawKind.Quad, Texture = t, Quad = Quad.FromRect(new Rect(0, 0, W, H)) });

            using var window = InProcessWindow.Open(Width, Height);
            using var renderer = new DrawListRenderer(Fonts.Engine);
            Rl.BeginDrawing();
            renderer.Draw(list, Height);
            Rl.EndDrawing();
            foreach (var ((name, _), texture) in kinds.Zip(textures))
            {
                var reference = Rl.LoadImage(Path.Combine(folder, name + ".png"));
                Rl.ImageFormat(ref reference, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
                var uploaded = Rl.LoadImageFromTexture(renderer.Textures.Get(texture) ?? throw new InvalidOperationException($"{name} has no GPU copy"));
                try
                {
                    Assert.Equal((W, H, Raylib_cs.PixelFormat.UncompressedR8G8B8A8), (uploaded.Width, uploaded.Height, uploaded.Format));
                    Assert.True(new ReadOnlySpan<byte>(reference.Data, W * H * 4).SequenceEqual(new ReadOnlySpan<byte>(uploaded.Data, W * H * 4)),
                        $"{name}: the GPU copy differs from Raylib's loader");
                }
                finally
                {
                    Rl.UnloadImage(reference);
                    Rl.UnloadImage(uploaded);
                }
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    static byte[] JpegOf(int w, int h, byte[] rgba)
    {
        var info = new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SkiaSharp.SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = pixmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90) ?? throw new InvalidOperationException("JPEG encoding failed");
            return data.ToArray();
        }
        finally { handle.Free(); }
    }

    static class Fonts
    {
        static readonly Lazy<SkiaTextEngine> engine = new(() => new SkiaTextEngine());
        public static SkiaTextEngine Engine => engine.Value;
    }
}

/// <summary>
/// A Raylib window in the test process, on a private Xvfb. The display is set in the C environment, where the window
/// library looks for it (the runtime's own copy of the environment is not what native code reads), and put back after.
/// </summary>
sealed class InProcessWindow : IDisposable
{
    readonly Xvfb xvfb;
    readonly string? previous;

    InProcessWindow(Xvfb xvfb, string? previous) => (this.xvfb, this.previous) = (xvfb, previous);

    public static InProcessWindow Open(int width, int height)
    {
        var xvfb = Xvfb.Start();
        var previous = Marshal.PtrToStringUTF8(getenv("DISPLAY"));
        setenv("DISPLAY", xvfb.Display, 1);
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(width, height, "Soapwick window test");
        if (!Rl.IsWindowReady())
        {
            xvfb.Dispose();
            throw new InvalidOperationException("the window did not open");
        }
        return new InProcessWindow(xvfb, previous);
    }

    public void Dispose()
    {
        Rl.CloseWindow();
        if (previous != null) setenv("DISPLAY", previous, 1);
        else unsetenv("DISPLAY");
        xvfb.Dispose();
    }

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    static extern IntPtr getenv(string name);

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    static extern int unsetenv(string name);
}

/// <summary>Writes small PNG files of any colour type, 8 bits a sample, rows unfiltered.</summary>
static class Png
{
    public static byte[] Write(int width, int height, byte colourType, byte[] samples, byte[]? palette = null, byte[]? trns = null, uint? gamma = null)
    {
        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", [.. BigEndian((uint)width), .. BigEndian((uint)height), 8, colourType, 0, 0, 0]);
        if (gamma is uint g) Chunk(file, "gAMA", BigEndian(g));
        if (palette != null) Chunk(file, "PLTE", palette);
        if (trns != null) Chunk(file, "tRNS", trns);
        int stride = samples.Length / height;
        var pixels = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(pixels, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(samples, y * stride, stride);
            }
        Chunk(file, "IDAT", pixels.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    static byte[] BigEndian(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    static void Chunk(Stream file, string type, byte[] data)
    {
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        file.Write(BigEndian((uint)data.Length));
        file.Write(typed);
        file.Write(BigEndian(Crc(typed)));
    }

    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
