/*
 * Fills a physics world with a grid of resting colliders and randomly placed movers, then times
 * world.Step alone over many steps, with MoveAll shifting the movers before each. Afterwards
 * nothing moves any more, so the all-pairs loop and a second series of steps work on the same
 * final positions and their contact counts can be compared. Counter, attached to the movers only,
 * tallies handler calls across warm-up, measured steps and that last series.
 */
using System.Diagnostics;
using System.Numerics;
using Soapwick.Engine;

// One 2D contact step with 200 moving colliders against 200 resting ones (boxes, circles and polygons, some
// rotated), every mover carrying a contact handler. Side by side: the same shapes tested all pairs against all
// pairs with no sweep, which must find the same number of contacts. Reported, never asserted.
const int Resting = 200, Moving = 200, Steps = 3000, Warmup = 300;

var data = Path.Combine(Path.GetTempPath(), "soapwick-bench-" + Guid.NewGuid().ToString("N"));
var content = Path.Combine(data, "content");
Directory.CreateDirectory(content);
using var runtime = new EngineRuntime(new EngineOptions { ContentDirectory = content, DataDirectory = data, QuietConsole = true });
var world = runtime.Module<Physics2DModule>().World;
// The fixed seed repeats the same sequence of angles, positions and speeds, so runs can be
// compared.
var random = new Random(42);
const float Width = 40, Height = 22;

for (int i = 0; i < Resting; i++)
{
    var o = new SceneObject($"rest{i}");
    // Twenty to a row, with i / 20 an integer division: i = 45 is column 5, row 2, at (10.5, 4.9).
    o.Transform.LocalPosition = new Vector3((i % 20) * 2f + 0.5f, (i / 20) * 2.2f + 0.5f, 0);
    o.Transform.LocalEulerAngles = new Vector3(0, 0, random.Next(0, 90));
    AddShape(o, i);
}
var movers = new List<(Transform T, Vector2 V)>();
for (int i = 0; i < Moving; i++)
{
    var o = new SceneObject($"move{i}");
    o.Transform.LocalPosition = new Vector3((float)random.NextDouble() * Width, (float)random.NextDouble() * Height, 0);
    // The offset of one shifts the shape cycle, so mover 0 is a circle where resting object 0 is a
    // box.
    AddShape(o, i + 1);
    o.AddComponent<Counter>();
    movers.Add((o.Transform, new Vector2((float)random.NextDouble() * 8 - 4, (float)random.NextDouble() * 8 - 4)));
}

void AddShape(SceneObject o, int i)
{
    switch (i % 3)
    {
        case 0: o.AddComponent<BoxCollider2D>().Size = new Vector2(1.2f, 0.8f); break;
        case 1: o.AddComponent<CircleCollider2D>().Radius = 0.5f; break;
        // The point (0, 0.1) dips between the two upper corners, which makes this polygon concave.
        default: o.AddComponent<PolygonCollider2D>().Points = [new(-0.6f, -0.4f), new(0.6f, -0.4f), new(0.3f, 0.5f), new(0, 0.1f), new(-0.3f, 0.5f)]; break;
    }
}

void MoveAll()
{
    const float dt = 0.02f;
    for (int i = 0; i < movers.Count; i++)
    {
        var (t, v) = movers[i];
        var p = t.LocalPosition + new Vector3(v * dt, 0);
        // The speed turns round only after the edge is crossed, so a mover can sit up to 4 * 0.02
        // = 0.08 outside for a step.
        if (p.X < 0 || p.X > Width) v.X = -v.X;
        if (p.Y < 0 || p.Y > Height) v.Y = -v.Y;
        t.LocalPosition = p;
        t.LocalEulerAngles = new Vector3(0, 0, t.LocalEulerAngles.Z + 3);
        // The tuple was copied out of the list, so without this write a reversed speed would be
        // lost.
        movers[i] = (t, v);
    }
}

for (int i = 0; i < Warmup; i++) { MoveAll(); world.Step(); }

var stepTimes = new double[Steps];
long contacts = 0;
// Counts this thread's allocations only, and the span up to the second reading includes MoveAll as
// well as the step.
long allocated = GC.GetAllocatedBytesForCurrentThread();
var watch = new Stopwatch();
var all = Stopwatch.StartNew();
for (int i = 0; i < Steps; i++)
{
    MoveAll();
    watch.Restart();
    world.Step();
    watch.Stop();
    stepTimes[i] = watch.Elapsed.TotalMilliseconds;
    contacts += world.ContactCount;
}
all.Stop();
allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

// All pairs against all pairs on the same final positions, repeated for a stable time.
var colliders = world.Colliders.ToArray();
int brutePairs = 0;
var brute = Stopwatch.StartNew();
const int BruteRounds = 200;
for (int r = 0; r < BruteRounds; r++)
{
    // Reset each round so that the final value is one pass's count, not the sum of 200; 400 shapes
    // make 400 * 399 / 2 = 79,800 tests a pass.
    brutePairs = 0;
    var shapes = colliders.Select(c => c.WorldShape()).ToArray();
    for (int a = 0; a < shapes.Length; a++)
        for (int b = a + 1; b < shapes.Length; b++)
            if (shapes[a].Overlaps(shapes[b])) brutePairs++;
}
brute.Stop();
var sweep = Stopwatch.StartNew();
for (int r = 0; r < BruteRounds; r++) { world.Step(); }
sweep.Stop();

// Median and p99 are read by index, 1500 and 2970 of 3000, so the times must be in ascending order
// first.
Array.Sort(stepTimes);
double mean = stepTimes.Average(), median = stepTimes[Steps / 2], p99 = stepTimes[(int)(Steps * 0.99)];
double bruteMs = brute.Elapsed.TotalMilliseconds / BruteRounds, sweepMs = sweep.Elapsed.TotalMilliseconds / BruteRounds;
Console.WriteLine($"colliders:            {Moving} moving + {Resting} resting, {Steps} steps after {Warmup} warm-up");
Console.WriteLine($"contact step:         mean {mean:F3} ms, median {median:F3} ms, p99 {p99:F3} ms");
// Contacts were summed over the measured steps only, but handler calls over all 3000 + 300 + 200
// steps, hence the two divisors.
Console.WriteLine($"contacts per step:    {contacts / (double)Steps:F1} (handler calls {Counter.Calls / (double)(Steps + Warmup + BruteRounds):F1} a step)");
Console.WriteLine($"allocated per step:   {allocated / (double)Steps / 1024:F1} KiB");
Console.WriteLine($"step without moves:   {sweepMs:F3} ms, {world.ContactCount} contacts");
Console.WriteLine($"all-pairs reference:  {bruteMs:F3} ms, {brutePairs} contacts");
Console.WriteLine($"ratio:                {sweepMs / bruteMs:F2}x of all pairs (same contacts: {brutePairs == world.ContactCount})");
Console.WriteLine($"steps at 50 a second: {mean / 20.0 * 100:F2} % of the step's budget of 20 ms");
runtime.Shutdown();
Directory.Delete(data, true);

sealed class Counter : Component, IContactHandler2D
{
    /// <summary>
    /// Static, so the movers share one total.
    /// </summary>
    public static long Calls;
    public void OnContactEnter2D(Collider2D other) => Calls++;
    public void OnContactStay2D(Collider2D other) => Calls++;
    public void OnContactExit2D(Collider2D other) => Calls++;
}
