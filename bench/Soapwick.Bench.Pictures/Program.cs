// First-frame time of a scene whose pictures are all new: a fresh renderer draws one quad per PNG of a folder (by
// default the main menu's), so every picture is read from its file, decoded and uploaded during that frame, as on a
// scene's first frame. Sides, alternating which goes first in each round, both the same renderer on the same files:
//   one by one: GpuTextures.DecodeThreads = 1, every picture decoded on the main thread in turn (the old way);
//   side by side: the renderer's default threads.
// Reported, never asserted. Run under a display (DISPLAY=:N with Xvfb running) from the repository root, after the
// content is built: `dotnet run -c Release --project bench/Soapwick.Bench.Pictures -- [--rounds N] [folder]`.
using System.Diagnostics;
using System.Numerics;
using Soapwick.Engine;
using Soapwick.Engine.Raylib;
using Rl = Raylib_cs.Raylib;
using Texture2D = Soapwick.Engine.Texture2D;

const int Width = 1560, Height = 720;
int rounds = 15;
string folder = "content/_common/images/main";
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i]);
    else folder = args[i];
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
ImageCodec.Current = new SkiaImageCodec();
using var textEngine = new SkiaTextEngine();
Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
Rl.InitWindow(Width, Height, "Soapwick pictures bench");
Rl.SetTargetFPS(0);

// One frame of a fresh renderer over fresh textures (a new store loads new Texture2D objects from the files);
// the time of Draw alone (where the pictures are decoded and uploaded) and of the whole frame with its swap.
(double DrawMs, double FrameMs, double WarmMs) FirstFrame(int threads)
{
    var store = new ResourceStore(new ContentRoot(folder));
    var list = new DrawList { Width = Width, Height = Height, ClearColor = new Color(0.2f, 0.3f, 0.5f, 1) };
    int columns = (int)Math.Ceiling(Math.Sqrt(names.Length * (double)Width / Height));
    float cell = Width / (float)columns;
    for (int i = 0; i < names.Length; i++)
    {
        var texture = store.Load<Texture2D>(names[i]) ?? throw new InvalidDataException($"{names[i]} did not load");
        float x = i % columns * cell, y = Height - (i / columns + 1) * cell;
        list.Items.Add(new DrawItem { Kind = DrawKind.Quad, Texture = texture, Quad = Quad.FromRect(new Rect(x, y, cell, cell)) });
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

int parallel = new GpuTextures().DecodeThreads;
var sides = new (string Name, int Threads, List<(double Draw, double Frame, double Warm)> Runs)[]
{
    ("one by one", 1, new()), ($"side by side ({parallel} threads)", parallel, new()),
};
FirstFrame(1);
FirstFrame(parallel);
string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
for (int round = 0; round < rounds; round++)
    for (int k = 0; k < sides.Length; k++)
    {
        var side = sides[(round + k) % sides.Length];
        side.Runs.Add(FirstFrame(side.Threads));
    }
string loadAfter = File.ReadAllText("/proc/loadavg").Split(' ')[0];
Rl.CloseWindow();

static double Median(IEnumerable<double> xs)
{
    var s = xs.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}
Console.WriteLine($"pictures bench: {names.Length} new PNG pictures from {folder}, {Width}x{Height}, {rounds} alternating rounds, " +
    $"{Environment.ProcessorCount} cores, load {load} -> {loadAfter}");
foreach (var (name, _, runs) in sides)
    Console.WriteLine($"  {name,-28}: Draw {Median(runs.Select(r => r.Draw)),6:0.0} ms, first frame {Median(runs.Select(r => r.Frame)),6:0.0} ms, " +
        $"next frame {Median(runs.Select(r => r.Warm)),5:0.0} ms (medians); Draw each round: {string.Join(", ", runs.Select(r => r.Draw.ToString("0.0")))}");
double ratio = Median(sides[0].Runs.Select(r => r.Draw)) / Median(sides[1].Runs.Select(r => r.Draw));
var perRound = sides[0].Runs.Zip(sides[1].Runs, (a, b) => a.Draw / b.Draw);
Console.WriteLine($"  Draw one by one / side by side: {ratio:0.00}x (median of each round's own ratio {Median(perRound):0.00}x)");
return 0;
