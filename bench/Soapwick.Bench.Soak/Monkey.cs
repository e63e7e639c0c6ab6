using System.Globalization;
using System.Text.Json.Nodes;

namespace Soapwick.Bench.Soak;

/// <summary>
/// Seeded random input across every scene: taps on what is on screen (controls most often), taps anywhere, drags,
/// back keys and answers to dialogs, with bursts of taps and back keys right after a scene starts loading. It counts
/// inputs, scene loads, error lines and stuck periods (no scene change and nothing interactable for 30 s of app
/// time), and prints a line every 30 s of app time with the memory of the program.
/// </summary>
sealed class Monkey(ISoakTarget target, int seed, TextWriter output)
{
    const double StuckSeconds = 30;
    const double ReportSeconds = 30;
    const double RealTimeAfterSeconds = 5;
    readonly Random random = new(seed);

    public int Inputs { get; private set; }
    /// <summary>Prints every log line of the program as it comes.</summary>
    public bool Verbose { get; init; }
    public int SceneLoads { get; private set; }
    public int Quits { get; private set; }
    public int Stuck { get; private set; }
    public List<string> Errors { get; } = new();
    public List<(double AppTime, long Bytes, int SceneLoads)> Memory { get; } = new();
    /// <summary>Scene loads that came back to the main menu (one round trip each).</summary>
    public int MenuReturns { get; private set; }

    string scene = "";
    double lastChange, lastInteractable, nextReport;
    bool stuckNow;

    public void Run(double appSeconds, int maxErrorsShown = 20)
    {
        double end = target.AppTime + appSeconds;
        lastChange = lastInteractable = target.AppTime;
        nextReport = target.AppTime + ReportSeconds;
        while (target.AppTime < end && target.Crash == null)
        {
            if (target.Quit)
            {
                Drain();
                Quits++;
                output.WriteLine(F($"[{target.AppTime,7:0.0}s] the program quit as asked; starting it again"));
                target.Restart();
                scene = "";
                lastChange = lastInteractable = target.AppTime;
                continue;
            }
            JsonObject snapshot;
            try { snapshot = target.Scene(); }
            catch (AggregateException) when (target.Quit || target.Crash != null) { continue; }
            Observe(snapshot);
            var dialogs = target.Dialogs();
            if (dialogs.Count > 0 && random.NextDouble() < 0.7)
            {
                var d = dialogs[random.Next(dialogs.Count)]!;
                var buttons = (JsonArray)d["buttons"]!;
                if (buttons.Count > 0)
                {
                    target.PressDialog((int)d["id"]!, (string)buttons[random.Next(buttons.Count)]!);
                    Inputs++;
                }
            }
            else Act(snapshot);
            target.Advance(0.05 + random.NextDouble() * 0.6);
            Report(force: false);
        }
        Drain();
        Report(force: true);
        foreach (var e in Errors.Take(maxErrorsShown)) output.WriteLine("  error: " + e);
    }

    internal void Observe(JsonObject snapshot)
    {
        Drain();
        var name = (string?)snapshot["scene"] ?? "";
        double now = target.AppTime;
        if (name != scene)
        {
            scene = name;
            lastChange = now;
        }
        if (Interactables(snapshot).Any()) lastInteractable = now;
        double idle = now - Math.Max(lastChange, lastInteractable);
        // A screen with nothing to touch may be waiting for the network or a worker, which take wall seconds: ahead of
        // real time it would reach the stuck limit on a busy machine although a device gets there in time. After a
        // short while with nothing to touch, the target runs in real time until something can be touched again.
        target.RealTime = idle >= RealTimeAfterSeconds;
        bool stuck = idle >= StuckSeconds;
        if (stuck && !stuckNow)
        {
            Stuck++;
            output.WriteLine(F($"[{now,7:0.0}s] stuck: scene \"{scene}\" has had nothing to touch for {StuckSeconds} s"));
        }
        stuckNow = stuck;
    }

    void Drain()
    {
        foreach (var (text, error) in target.NewLogLines())
        {
            if (Verbose) output.WriteLine(F($"[{target.AppTime,7:0.0}s] log: {text}"));
            if (error) Errors.Add(text);
            if (text.Contains("Scene loaded: ", StringComparison.Ordinal))
            {
                SceneLoads++;
                if (text.EndsWith("Scene loaded: MainScene", StringComparison.Ordinal)) MenuReturns++;
            }
        }
    }

    static IEnumerable<JsonObject> Visible(JsonObject snapshot) =>
        ((JsonArray)snapshot["objects"]!).OfType<JsonObject>().Where(o => (bool?)o["active"] == true && o["rect"] is JsonArray r
            && (double)r[2]! > 1 && (double)r[3]! > 1);

    internal static IEnumerable<JsonObject> Interactables(JsonObject snapshot) => Visible(snapshot).Where(o => (bool?)o["interactable"] == true);

    (double X, double Y) Inside(JsonObject o)
    {
        var r = (JsonArray)o["rect"]!;
        return ((double)r[0]! + (double)r[2]! * (0.2 + 0.6 * random.NextDouble()), (double)r[1]! + (double)r[3]! * (0.2 + 0.6 * random.NextDouble()));
    }

    void Act(JsonObject snapshot)
    {
        var controls = Interactables(snapshot).ToList();
        var visible = Visible(snapshot).ToList();
        double roll = random.NextDouble();
        int loadsBefore = SceneLoads;
        if (roll < 0.55 && controls.Count > 0) Tap(Inside(Novel(controls)));
        else if (roll < 0.70 && visible.Count > 0) Tap(Inside(visible[random.Next(visible.Count)]));
        else if (roll < 0.78) Tap((random.NextDouble() * 1560, random.NextDouble() * 720));
        else if (roll < 0.93 && visible.Count > 0) Drag(Inside(visible[random.Next(visible.Count)]));
        else Back();
        // A tap that starts a scene change is followed at once, while the next scene loads, by a burst.
        target.Advance(0.02);
        Drain();
        if (SceneLoads > loadsBefore || random.NextDouble() < 0.08) Burst(target.Scene());
    }

    // Controls tapped less often are chosen more often, so the monkey gets through screens that want each of their
    // controls once (three consent boxes to tick) instead of toggling one for ever.
    readonly Dictionary<string, int> tapped = new();

    JsonObject Novel(List<JsonObject> controls)
    {
        var weights = controls.Select(c => 1.0 / Math.Pow(1 + tapped.GetValueOrDefault((string?)c["path"] ?? ""), 2)).ToArray();
        double pick = random.NextDouble() * weights.Sum();
        int i = 0;
        while (i < controls.Count - 1 && (pick -= weights[i]) > 0) i++;
        var path = (string?)controls[i]["path"] ?? "";
        tapped[path] = tapped.GetValueOrDefault(path) + 1;
        return controls[i];
    }

    void Burst(JsonObject snapshot)
    {
        var controls = Interactables(snapshot).ToList();
        int n = 4 + random.Next(10);
        for (int i = 0; i < n; i++)
        {
            if (random.NextDouble() < 0.15 || controls.Count == 0) Back();
            else Tap(Inside(controls[random.Next(controls.Count)]));
        }
    }

    void Tap((double X, double Y) p) => Send(new JsonObject { ["tap"] = new JsonArray(p.X, p.Y) });

    void Back() => Send(new JsonObject { ["key"] = "back" });

    void Drag((double X, double Y) from)
    {
        var points = new JsonArray(new JsonArray(from.X, from.Y));
        for (int i = 0, n = 1 + random.Next(4); i < n; i++)
            points.Add(new JsonArray(Math.Clamp(from.X + random.Next(-400, 400), 0, 1559), Math.Clamp(from.Y + random.Next(-250, 250), 0, 719)));
        Send(new JsonObject { ["drag"] = points, ["seconds"] = 0.2 + random.NextDouble() * 0.8 });
    }

    internal void Send(JsonObject body)
    {
        if (target.Crash != null || target.Quit) return;
        if (!target.Input(body)) Errors.Add("input refused: " + body.ToJsonString());
        Inputs++;
    }

    void Report(bool force)
    {
        double now = target.AppTime;
        if (!force && now < nextReport) return;
        nextReport = now + ReportSeconds;
        long bytes = target.MemoryBytes;
        Memory.Add((now, bytes, SceneLoads));
        if (Verbose && target.Crash == null && !target.Quit)
            output.WriteLine("  controls: " + string.Join(", ", Interactables(target.Scene()).Select(o => (string?)o["path"])));
        output.WriteLine(F($"[{now,7:0.0}s] scene {scene,-12} inputs {Inputs,6}  scene loads {SceneLoads,4}  errors {Errors.Count,3}  stuck {Stuck}  memory {bytes / 1048576.0,7:0.0} MB"));
    }

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
