using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Soapwick.Engine;

// Per-frame cost of the frame loop with 10,000 objects that each have an every-frame step and 10,000 frame
// tasks that each wait one frame, side by side with a plain loop calling 20,000 delegates, each bound to an object
// of its own (as the engine's steps are), doing the same work. The two sides run in alternating rounds, and which
// side goes first alternates too, so a change in the machine's load falls on both. Also reported: the bytes the
// engine allocates per frame once warm. Reported, never asserted.
// Arguments: [both|updates|tasks] [rounds]
const int Objects = 10_000, Tasks = 10_000;
const int FramesPerRound = 500, WarmupRounds = 40; // past the 30 calls after which the JIT compiles its final tier
int Rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;

var data = Path.Combine(Path.GetTempPath(), "soapwick-bench-" + Guid.NewGuid().ToString("N"));
var content = Path.Combine(data, "content");
Directory.CreateDirectory(content);
using var runtime = new EngineRuntime(new EngineOptions { ContentDirectory = content, DataDirectory = data, QuietConsole = true });

var mode = args.Length > 0 ? args[0] : "both";
if (mode != "tasks") for (int i = 0; i < Objects; i++) new SceneObject($"o{i}").AddComponent<Ticker>();
var owner = new SceneObject("owner").AddComponent<Ticker>();
if (mode != "updates") for (int i = 0; i < Tasks; i++) owner.StartTask(Ticker.EveryFrame());

var delegates = new Action[Objects + Tasks];
for (int i = 0; i < delegates.Length; i++) delegates[i] = new PlainTicker().Tick;
// Warm-up through the same two functions the rounds call, so both sides run their final JIT tier from the first round.
for (int i = 0; i < WarmupRounds; i++)
{
    RunEngine();
    RunPlain();
}

var ratios = new List<double>();
double engineTotal = 0, plainTotal = 0;
long engineBytes = 0;
for (int round = 0; round < Rounds; round++)
{
    double roundPlain = 0, roundEngine;
    if (round % 2 == 1) roundPlain = RunPlain();
    long before = GC.GetAllocatedBytesForCurrentThread();
    roundEngine = RunEngine();
    engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    if (round % 2 == 0) roundPlain = RunPlain();
    engineTotal += roundEngine;
    plainTotal += roundPlain;
    ratios.Add(roundEngine / roundPlain);
}
ratios.Sort();

double RunEngine()
{
    var engine = Stopwatch.StartNew();
    for (int i = 0; i < FramesPerRound; i++) runtime.Step(1.0 / 60);
    return engine.Elapsed.TotalMilliseconds;
}

double RunPlain()
{
    var plain = Stopwatch.StartNew();
    for (int f = 0; f < FramesPerRound; f++)
        foreach (var d in delegates) d();
    return plain.Elapsed.TotalMilliseconds;
}

int frames = Rounds * FramesPerRound;
double engineMs = engineTotal / frames, plainMs = plainTotal / frames;
Console.WriteLine($"engine frame: {engineMs:F3} ms ({Objects} every-frame steps + {Tasks} one-frame tasks), {frames} frames in {Rounds} rounds");
Console.WriteLine($"plain loop:   {plainMs:F3} ms ({delegates.Length} delegates bound to {delegates.Length} objects), alternating rounds");
Console.WriteLine($"ratio:        {engineMs / plainMs:F2}x overall, per round {ratios[0]:F2}x..{ratios[^1]:F2}x, median {ratios[ratios.Count / 2]:F2}x (goal: at most 3x)");
Console.WriteLine($"allocated:    {engineBytes / (double)frames:F0} bytes per engine frame (main thread, after warm-up)");
Console.WriteLine($"work done:    {Ticker.Count + PlainTicker.Total}");
runtime.Shutdown();
Directory.Delete(data, true);

sealed class PlainTicker
{
    public static long Total;
    long count;
    public void Tick()
    {
        count++;
        Total++;
    }
}

sealed class Ticker : Component
{
    public static long Count;
    public static void Work() => Count++;
    protected override void Update() => Work();

    public static IEnumerator EveryFrame()
    {
        while (true)
        {
            Work();
            yield return null;
        }
    }
}
