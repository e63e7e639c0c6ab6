using System.Collections;
using System.Diagnostics;
using Soapwick.Engine;

// Per-frame cost of the frame loop with 10,000 objects that each have an every-frame step and 10,000 frame
// tasks that each wait one frame, side by side with a plain loop calling 20,000 delegates doing the same work.
// Reported, never asserted.
const int Objects = 10_000, Tasks = 10_000, Frames = 1000, Warmup = 2000; // warm-up long enough for the JIT's final tier

var data = Path.Combine(Path.GetTempPath(), "soapwick-bench-" + Guid.NewGuid().ToString("N"));
var content = Path.Combine(data, "content");
Directory.CreateDirectory(content);
using var runtime = new EngineRuntime(new EngineOptions { ContentDirectory = content, DataDirectory = data, QuietConsole = true });

var mode = args.Length > 0 ? args[0] : "both";
if (mode != "tasks") for (int i = 0; i < Objects; i++) new SceneObject($"o{i}").AddComponent<Ticker>();
var owner = new SceneObject("owner").AddComponent<Ticker>();
if (mode != "updates") for (int i = 0; i < Tasks; i++) owner.StartTask(Ticker.EveryFrame());

for (int i = 0; i < Warmup; i++) runtime.Step(1.0 / 60);
var engine = Stopwatch.StartNew();
for (int i = 0; i < Frames; i++) runtime.Step(1.0 / 60);
engine.Stop();

var delegates = new Action[Objects + Tasks];
for (int i = 0; i < delegates.Length; i++) delegates[i] = Ticker.Work;
for (int i = 0; i < Warmup; i++) foreach (var d in delegates) d();
var plain = Stopwatch.StartNew();
for (int f = 0; f < Frames; f++)
    foreach (var d in delegates) d();
plain.Stop();

double engineMs = engine.Elapsed.TotalMilliseconds / Frames, plainMs = plain.Elapsed.TotalMilliseconds / Frames;
Console.WriteLine($"engine frame: {engineMs:F3} ms ({Objects} every-frame steps + {Tasks} one-frame tasks)");
Console.WriteLine($"plain loop:   {plainMs:F3} ms ({delegates.Length} delegates)");
Console.WriteLine($"ratio:        {engineMs / plainMs:F2}x (goal: at most 3x)");
Console.WriteLine($"work done:    {Ticker.Count}");
runtime.Shutdown();
Directory.Delete(data, true);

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
