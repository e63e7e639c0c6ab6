// Frame time of the window host drawing 500 sprites (128 px, alpha, rotated, tinted), 50 texts and 20 UI images at
// 1560x720, side by side in one run with a bare Raylib-cs loop drawing the same sprites and text pictures.
// Reported, never asserted. Run under a display (for example xvfb-run, or DISPLAY=:99 with Xvfb running).
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Soapwick.Engine;
using Soapwick.Engine.Raylib;
using Soapwick.Engine.Skia;
using Color = Soapwick.Engine.Color;
using Image = Soapwick.Engine.Image;
using Rl = Raylib_cs.Raylib;
using Texture2D = Soapwick.Engine.Texture2D;

const int Width = 1560, Height = 720, Sprites = 500, Texts = 50, Images = 20;
// A missing or non-integer first argument gives 300. The count applies to each side in each round,
// so a default run times 6 x 300 frames per side.
int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No DISPLAY: run under Xvfb, for example `xvfb-run -s '-screen 0 1600x900x24' dotnet run -c Release`.");
    return 2;
}

var data = Directory.CreateTempSubdirectory("soapwick-bench-window").FullName;
var content = Directory.CreateTempSubdirectory("soapwick-bench-content").FullName;
using var textEngine = new SkiaTextEngine();
var host = new WindowHost(Width, Height, textEngine, "Soapwick bench");
var runtime = new EngineRuntime(new EngineOptions
{
    ContentDirectory = content, DataDirectory = data, Input = host.Input, ScreenWidth = Width, ScreenHeight = Height, QuietConsole = true,
    Host = new HostFacilities { ImageCodec = new SkiaImageCodec(), TextMeasurer = textEngine },
});
runtime.Start(null);
// No frame cap and no wait for the display: otherwise the engine's time would hold the wait
// between frames and not just its work.
Time.TargetFrameRate = -1;
Time.VSyncCount = 0;

var pixels = Bubble(128);
var texture = new Texture2D(128, 128) { Name = "bubble" };
texture.SetPixels(pixels);
var sprite = Sprite.Whole(texture);
// Fixed arithmetic instead of random numbers, so both sides and all runs share one layout. Spots
// are pixels from the bottom left, kept 40 px or more from the edges: sprite 20 lands at x = 40 +
// 1940 % 1480 = 500, y = 40 + 1220 % 640 = 620.
var spots = Enumerable.Range(0, Sprites).Select(i => new Vector2(40 + (i * 97) % (Width - 80), 40 + (i * 61) % (Height - 80))).ToArray();
// The cycles of 3, 5 and 4 give 60 different tints, with alpha from 0.5 to 1 so that blending is
// part of the load. Sprite 7 gets red 0.8, green 0.85 and alpha 1.
var tints = Enumerable.Range(0, Sprites).Select(i => new Color(0.6f + 0.4f * (i % 3) / 2f, 0.7f + 0.3f * (i % 5) / 4f, 1f, 0.5f + 0.5f * (i % 4) / 3f)).ToArray();
// The number makes each label different, so no two texts can share one cached picture.
var labels = Enumerable.Range(0, Texts).Select(i => i % 3 == 0 ? $"비누 거품 {i}" : i % 3 == 1 ? $"Wash hands {i}" : $"泡泡 {i}").ToArray();

// The engine's scene: sprites through the main camera, texts and images on an overlay canvas.
var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
// Half the view's height in world units: 3.6, so 7.2 units span 720 px and one unit is 100 px. The
// division by 100 in the sprite positions relies on this.
cam.AddComponent<Camera>().OrthographicSize = Height / 200f;
cam.Transform.Position = new Vector3(0, 0, -10);
var renderers = new SpriteRenderer[Sprites];
for (int i = 0; i < Sprites; i++)
{
    renderers[i] = new SceneObject($"S{i}").AddComponent<SpriteRenderer>();
    renderers[i].Sprite = sprite;
    renderers[i].Color = tints[i];
    // From bottom-left pixels to units around the camera's centre: spot (500, 620) becomes (-2.8,
    // 2.6).
    renderers[i].Transform.Position = new Vector3((spots[i].X - Width / 2f) / 100f, (spots[i].Y - Height / 2f) / 100f, 0);
}
var canvasObj = new SceneObject("Canvas", rectTransform: true);
canvasObj.AddComponent<Canvas>();
for (int i = 0; i < Texts; i++)
{
    var o = new SceneObject($"T{i}", rectTransform: true);
    o.SetParent(canvasObj, false);
    // Six columns 250 px apart, with rows going up from the bottom left. Text 49 is in column 1,
    // row 8, at (270, 660), so its 40 px box ends at 700.
    var rt = (RectTransform)o.Transform;
    (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(220, 40), new Vector2(20 + (i % 6) * 250, 20 + (i / 6) * 80));
    var t = o.AddComponent<Text>();
    (t.Value, t.FontSize, t.Color) = (labels[i], 24, Color.Black);
}
for (int i = 0; i < Images; i++)
{
    var o = new SceneObject($"I{i}", rectTransform: true);
    o.SetParent(canvasObj, false);
    // The last image starts at 30 + 19 x 75 = 1455 and ends at 1515, inside the window. The top
    // edges are at 690 from the bottom, which is the bare loop's 30 from the top.
    var rt = (RectTransform)o.Transform;
    (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(60, 60), new Vector2(30 + i * 75, Height - 90));
    var img = o.AddComponent<Image>();
    img.Sprite = sprite;
    img.Color = new Color(1, 0.8f, 0.6f, 0.9f);
}

// The bare loop draws the same texture and the same text pictures (rasterised once, as the cache would have them),
// filtered bilinearly as the engine's renderer filters every texture, so both sides sample the same way.
var bareTexture = Upload(pixels, 128, 128);
var style = new TextStyle(24, false, TextAnchor.UpperLeft, true, 1f, Color.Black, 0, Color.Clear, Vector2.Zero);
// The wrap width of 220 equals the width of the engine's text boxes. Raylib can only make textures
// while a window is open, so this must stay below the host's creation.
var bareTexts = labels.Select(l => { var (w, h, px) = textEngine.Rasterise(l, style, Color.Black, 220); return Upload(px, w, h); }).ToArray();

// Both sides turn sprites by this same rule, 2 degrees a frame: sprite 10 in frame 5 is at 380 %
// 360 = 20.
float Angle(int i, int frame) => (i * 37 + frame * 2) % 360;

double Bare(int n)
{
    var sw = Stopwatch.StartNew();
    for (int frame = 0; frame < n; frame++)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
        // Raylib's y runs down, so the spot's height is flipped (620 becomes 100) and the angle
        // negated. The origin (64, 64) puts the sprite's centre on the spot, and turns it about
        // that centre.
        for (int i = 0; i < Sprites; i++)
            Rl.DrawTexturePro(bareTexture, new Rectangle(0, 0, 128, 128), new Rectangle(spots[i].X, Height - spots[i].Y, 128, 128), new Vector2(64, 64), -Angle(i, frame), DrawListRenderer.ToRl(tints[i]));
        for (int i = 0; i < Images; i++)
            Rl.DrawTexturePro(bareTexture, new Rectangle(0, 0, 128, 128), new Rectangle(30 + i * 75, 30, 60, 60), Vector2.Zero, 0, new Raylib_cs.Color(255, 204, 153, 230));
        // DrawTexture takes the top-left corner, hence 60, the engine box's offset of 20 plus its
        // height of 40.
        for (int i = 0; i < Texts; i++)
            Rl.DrawTexture(bareTexts[i], 20 + (i % 6) * 250, Height - (60 + (i / 6) * 80), Raylib_cs.Color.White);
        Rl.EndDrawing();
    }
    return sw.Elapsed.TotalMilliseconds / n;
}

(double Ms, double RasterPerFrame) Engine(int n)
{
    // The host calls back once per frame. The first ten callbacks are left untimed so that
    // start-up work such as rasterising the texts stays out; with n = 300 the watch starts in the
    // 11th and the loop is cancelled in the 310th.
    int frame = 0;
    using var stop = new CancellationTokenSource();
    long rasterBefore = 0;
    var sw = new Stopwatch();
    host.Run(runtime, stop.Token, () =>
    {
        if (frame == 10) { rasterBefore = host.TextRasterisations; sw.Start(); }
        // Turning the sprites in every callback, the untimed ones too, keeps the picture changing,
        // so the host has no unchanged frame to skip.
        for (int i = 0; i < Sprites; i++) renderers[i].Transform.LocalEulerAngles = new Vector3(0, 0, Angle(i, frame));
        if (++frame == n + 10) stop.Cancel();
    });
    sw.Stop();
    return (sw.Elapsed.TotalMilliseconds / n, (double)(host.TextRasterisations - rasterBefore) / n);
}

// Results are thrown away: these runs take the cost of first-time compilation and first draws
// before round 1.
Bare(30);
Engine(30);
var bare = new List<double>();
var engine = new List<(double Ms, double Raster)>();
const int Rounds = 6;
// The sides take turns going first, so neither always runs on a machine the other has just warmed or loaded.
for (int round = 0; round < Rounds; round++)
{
    if (round % 2 == 0)
    {
        bare.Add(Bare(frames));
        engine.Add(Engine(frames));
    }
    else
    {
        engine.Add(Engine(frames));
        bare.Add(Bare(frames));
    }
    Console.WriteLine(F($"  round {round + 1}: bare {bare[^1]:0.00} ms/frame, engine {engine[^1].Ms:0.00} ms/frame; load {Load()}"));
}
double bareMs = Median(bare), engineMs = Median(engine.Select(e => e.Ms));
Console.WriteLine(F($"window bench: {Width}x{Height}, {Sprites} sprites (128 px, alpha, rotated, tinted), {Texts} texts, {Images} UI images, {frames} frames x {Rounds} rounds taking turns, medians"));
Console.WriteLine(F($"  bare Raylib-cs loop : {bareMs,7:0.00} ms/frame ({string.Join(", ", bare.Select(b => b.ToString("0.00", CultureInfo.InvariantCulture)))})"));
Console.WriteLine(F($"  engine window host  : {engineMs,7:0.00} ms/frame ({string.Join(", ", engine.Select(e => e.Ms.ToString("0.00", CultureInfo.InvariantCulture)))})"));
Console.WriteLine(F($"  ratio engine/bare   : {engineMs / bareMs,7:0.00}x; load {Load()}"));
Console.WriteLine(F($"  frames not drawn    : {host.Skipping.Skipped} (every frame of the bench moves its sprites by more than a slow step)"));
Console.WriteLine(F($"  text rasterisations : {engine.Average(e => e.Raster):0.000} per frame (unchanged texts), {host.Renderer.Texts.Count} cached text pictures"));
Console.WriteLine(F($"  cores               : {Environment.ProcessorCount}"));

// Textures belong to the window's graphics context, so they are released before the host closes.
foreach (var t in bareTexts) Rl.UnloadTexture(t);
Rl.UnloadTexture(bareTexture);
host.Close(runtime);
Directory.Delete(data, true);
Directory.Delete(content, true);
return 0;

// Sorts a copy, so the callers' round order survives for printing. With six rounds it averages the
// third and fourth values; an empty input throws.
static double Median(IEnumerable<double> values)
{
    var o = values.Order().ToList();
    return o.Count % 2 == 1 ? o[o.Count / 2] : (o[o.Count / 2 - 1] + o[o.Count / 2]) / 2;
}

// The first three fields are the 1, 5 and 15 minute load averages.
static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

// Taking a FormattableString delays the formatting until here, so numbers get a decimal point
// whatever the machine's locale.
static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

// Expects w x h x 4 bytes in RGBA order. The array is pinned only during the load, which copies
// the pixels to the graphics card; the caller must unload the texture.
static unsafe Raylib_cs.Texture2D Upload(byte[] px, int w, int h)
{
    Raylib_cs.Texture2D t;
    fixed (byte* p = px)
        t = Rl.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    Rl.SetTextureFilter(t, TextureFilter.Bilinear);
    return t;
}

static byte[] Bubble(int n)
{
    var px = new byte[n * n * 4];
    for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Pixel centres are mapped to -1..1, so d is 0 in the middle and 1 at the rim.
            float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1, d = MathF.Sqrt(dx * dx + dy * dy);
            int i = (y * n + x) * 4;
            px[i] = 190; px[i + 1] = 230; px[i + 2] = 255;
            // Faint inside, solid at the rim, clear outside: d = 0 gives alpha 76, d = 0.5 gives
            // 87 and d = 1 gives 255.
            px[i + 3] = (byte)(d > 1 ? 0 : (0.3f + 0.7f * MathF.Pow(d, 4)) * 255);
        }
    return px;
}
