// First-frame time of a scene whose pictures are all new: one quad per PNG of a folder (by default the main menu's),
// so every picture is read from its file, decoded and uploaded during that frame, as on a scene's first frame. Sides,
// the first one moving each round, all on the same files in the same window:
//   Raylib loader, one by one: what the renderer did before, for each picture in turn Raylib's LoadImage, upload,
//     filter and wrap set, then drawn (DrawTexturePro) - the reference;
//   renderer, one by one: the renderer with GpuTextures.DecodeThreads = 1, each picture decoded as it is drawn;
//   renderer, side by side: the renderer as it runs (its default threads).
// Each side makes its textures anew (a fresh renderer over textures a new store loads), so nothing is cached but the
// files in the system's page cache, which every side reads alike. The C allocator is set as the window host sets it
// (large blocks in mappings of their own), which makes decoding dearer; --heap-default leaves glibc's default.
// Reported, never asserted. Run under a display (DISPLAY=:N with Xvfb running) from the repository root, after the
// content is built: `dotnet run -c Release --project bench/Soapwick.Bench.Pictures -- [--rounds N] [--heap-default] [folder]`.
using System.Diagnostics;
using System.Globalization;
using Soapwick.Engine;
using Soapwick.Engine.Raylib;
using Soapwick.Engine.Skia;
using Rl = Raylib_cs.Raylib;
using Texture2D = Soapwick.Engine.Texture2D;

const int Width = 1560, Height = 720;
int rounds = 15;
string folder = "content/_common/images/main";
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (!args[i].StartsWith("--", StringComparison.Ordinal)) folder = args[i];
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No DISPLAY: run under Xvfb, for example `xvfb-run -s '-screen 0 1600x900x24' dotnet run -c Release`.");
    return 2;
}
var names = Directory.Exists(folder)
    ? Directory.GetFiles(folder, "*.png").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToArray()
    : [];
if (names.Length == 0)
{
    Console.Error.WriteLine($"No PNG files in {Path.GetFullPath(folder)} (build the content first: scripts/build.sh).");
    return 2;
}

Log.ToConsole = false;
bool heapDefault = args.Contains("--heap-default");
if (!heapDefault) NativeHeap.KeepLargeBlocksMapped();
// The pictures decode through the codec an engine is lent; this one runs no frames.
var scratch = Directory.CreateTempSubdirectory("soapwick-bench-pictures-data").FullName;
using var engine = new EngineRuntime(new EngineOptions
{
    ContentDirectory = folder, DataDirectory = scratch, QuietConsole = true,
    Host = new HostFacilities { ImageCodec = new SkiaImageCodec() },
});
using var textEngine = new SkiaTextEngine();
Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
Rl.InitWindow(Width, Height, "Soapwick pictures bench");
Rl.SetTargetFPS(0);
int columns = (int)Math.Ceiling(Math.Sqrt(names.Length * (double)Width / Height));
float cell = Width / (float)columns;
Rect Cell(int i) => new(i % columns * cell, Height - (i / columns + 1) * cell, cell, cell);

// The times of the drawing (where the pictures are decoded and uploaded), of the whole first frame with its swap, and
// of the next frame, which has nothing new.
(double Draw, double Frame, double Next) Renderer(int threads)
{
    var store = new ResourceStore(new ContentRoot(folder));
    var list = new DrawList { Width = Width, Height = Height, ClearColor = new Color(0.2f, 0.3f, 0.5f, 1) };
    for (int i = 0; i < names.Length; i++)
    {
        var texture = store.Load<Texture2D>(names[i]) ?? throw new InvalidDataException($"{names[i]} did not load");
        list.Items.Add(new DrawItem { Kind = DrawKind.Quad, Texture = texture, Quad = Quad.FromRect(Cell(i)) });
    }
    using var renderer = new DrawListRenderer(textEngine);
    renderer.Textures.DecodeThreads = threads;
    var sw = Stopwatch.StartNew();
    Rl.BeginDrawing();
    renderer.Draw(list, Height);
    double draw = sw.Elapsed.TotalMilliseconds;
    Rl.EndDrawing();
    double frame = sw.Elapsed.TotalMilliseconds;
    if (renderer.Textures.Uploads != names.Length) throw new InvalidOperationException($"{renderer.Textures.Uploads} of {names.Length} pictures uploaded");
    sw.Restart();
    Rl.BeginDrawing();
    renderer.Draw(list, Height);
    Rl.EndDrawing();
    return (draw, frame, sw.Elapsed.TotalMilliseconds);
}

(double Draw, double Frame, double Next) RaylibLoader()
{
    var files = names.Select(n => Path.Combine(folder, n + ".png")).ToArray();
    var textures = new Raylib_cs.Texture2D[files.Length];
    var white = new Raylib_cs.Color(255, 255, 255, 255);
    void DrawAll()
    {
        Rl.ClearBackground(new Raylib_cs.Color(51, 77, 128, 255));
        for (int i = 0; i < files.Length; i++)
        {
            var r = Cell(i);
            var t = textures[i];
            Rl.DrawTexturePro(t, new Raylib_cs.Rectangle(0, 0, t.Width, t.Height), new Raylib_cs.Rectangle(r.X, Height - r.YMax, r.Width, r.Height), default, 0, white);
        }
    }
    var sw = Stopwatch.StartNew();
    Rl.BeginDrawing();
    for (int i = 0; i < files.Length; i++)
    {
        var image = Rl.LoadImage(files[i]);
        textures[i] = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(textures[i], Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(textures[i], Raylib_cs.TextureWrap.Clamp);
    }
    DrawAll();
    double draw = sw.Elapsed.TotalMilliseconds;
    Rl.EndDrawing();
    double frame = sw.Elapsed.TotalMilliseconds;
    sw.Restart();
    Rl.BeginDrawing();
    DrawAll();
    Rl.EndDrawing();
    double next = sw.Elapsed.TotalMilliseconds;
    foreach (var t in textures) Rl.UnloadTexture(t);
    return (draw, frame, next);
}

int parallel = new GpuTextures().DecodeThreads;
var sides = new (string Name, Func<(double, double, double)> Run, List<(double Draw, double Frame, double Next)> Runs)[]
{
    ("Raylib loader, one by one", RaylibLoader, new()),
    ("renderer, one by one", () => Renderer(1), new()),
    ($"renderer, side by side ({parallel})", () => Renderer(parallel), new()),
};
foreach (var side in sides) side.Run();
string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
for (int round = 0; round < rounds; round++)
    for (int k = 0; k < sides.Length; k++)
    {
        var side = sides[(round + k) % sides.Length];
        side.Runs.Add(side.Run());
    }
string loadAfter = File.ReadAllText("/proc/loadavg").Split(' ')[0];
Rl.CloseWindow();

static double Median(IEnumerable<double> xs)
{
    var s = xs.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}
Console.WriteLine($"pictures bench: {names.Length} new PNG pictures from {folder}, {Width}x{Height}, {rounds} rounds, {Environment.ProcessorCount} cores, " +
    $"{(heapDefault ? "glibc's default allocator" : "large blocks mapped as the window host sets it")}, load {load} -> {loadAfter}");
foreach (var (name, _, runs) in sides)
    Console.WriteLine($"  {name,-30}: drawing {Median(runs.Select(r => r.Draw)),6:0.0} ms, first frame {Median(runs.Select(r => r.Frame)),6:0.0} ms, " +
        $"next frame {Median(runs.Select(r => r.Next)),5:0.0} ms (medians); drawing each round: {string.Join(", ", runs.Select(r => r.Draw.ToString("0.0", CultureInfo.InvariantCulture)))}");
var reference = sides[0].Runs;
foreach (var (name, _, runs) in sides.Skip(1))
    Console.WriteLine($"  first frame, reference / {name}: {Median(reference.Select(r => r.Frame)) / Median(runs.Select(r => r.Frame)):0.00}x " +
        $"(median of each round's own ratio {Median(reference.Zip(runs, (a, b) => a.Frame / b.Frame)):0.00}x)");
return 0;
