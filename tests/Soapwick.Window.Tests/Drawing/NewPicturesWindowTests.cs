using System.Runtime.InteropServices;
using Soapwick.Engine;
using Soapwick.Engine.Raylib;
using Rl = Raylib_cs.Raylib;
using Texture2D = Soapwick.Engine.Texture2D;

namespace Soapwick.Window.Tests.Drawing;

/// <summary>
/// A frame whose pictures are all new, drawn by the window's renderer in a real window of this process: every picture
/// is decoded before the frame and uploaded in it, each shows its own pixels, and a damaged file among them is
/// reported once while the others still draw.
/// </summary>
public class NewPicturesWindowTests
{
    const int Width = 400, Height = 200;

    [XvfbFact]
    public void A_frame_of_new_pictures_uploads_them_all_with_their_pixels_and_a_damaged_one_is_reported_once()
    {
        var folder = Directory.CreateTempSubdirectory("soapwick-new-pictures").FullName;
        var savedCodec = ImageCodec.Current;
        var codec = new SkiaImageCodec();
        ImageCodec.Current = codec;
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
            Assert.Equal(0, allocated);
            var errors = Log.Since(logFrom).Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
            Assert.Equal([$"[Error] picture {damagedFile} could not be uploaded: {damagedFile}: Raylib could not read it"], errors);
        }
        finally
        {
            ImageCodec.Current = savedCodec;
            Directory.Delete(folder, true);
        }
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

    [DllImport("libc")]
    static extern IntPtr getenv(string name);

    [DllImport("libc")]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    static extern int unsetenv(string name);
}
