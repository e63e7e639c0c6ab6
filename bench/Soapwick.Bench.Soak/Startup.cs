using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Soapwick.TestSupport;

namespace Soapwick.Bench.Soak;

/// <summary>
/// Start-up time on a second start (the policy agreed before, the data folder made by a first start, the maker's
/// services running on a free port): from launching the program to a main menu whose buttons answer, against the
/// app's own waits (the intro clip's length and the title's 3 s), with a plain .NET start of this tool as the floor.
/// Several programs may be compared, taking turns run by run. Each run also reads the program's log for the steps in
/// between, so the report says where the time goes.
/// </summary>
static class Startup
{
    const double TitleSeconds = 3.0;

    /// <summary>The steps of a start as the log shows them, in order; a program that does not log a step shows "-".</summary>
    static readonly (string Name, Func<string, bool> Matches)[] Steps =
    [
        ("window open", t => t.StartsWith("Window open", StringComparison.Ordinal)),
        ("engine started", t => t.StartsWith("Engine started", StringComparison.Ordinal)),
        ("platform", t => t.StartsWith("Desktop platform:", StringComparison.Ordinal)),
        ("intro loaded", t => t == "Scene loaded: Intro"),
        ("intro first frame", t => t.StartsWith("Video ready: ", StringComparison.Ordinal) && t.Contains("/Intro/", StringComparison.Ordinal)),
        ("intro ended", t => t.StartsWith("Video ended: ", StringComparison.Ordinal) && t.Contains("/Intro/", StringComparison.Ordinal)),
        ("title loaded", t => t == "Scene loaded: SplashScene"),
        ("patch done", t => t.StartsWith("Patch sequence done", StringComparison.Ordinal)),
        ("menu loaded", t => t == "Scene loaded: MainScene"),
    ];

    public static void Run(IReadOnlyList<string> programs, string contentDir, int runs, bool window, TextWriter output)
    {
        var intro = Path.Combine(contentDir, "Intro", "Videos", "Landscape", "res-en", "1560x720.mp4");
        double clip = Soapwick.Engine.MediaProbe.Probe(intro, out var error)?.DurationSeconds ?? throw new InvalidOperationException(error);
        double waits = clip + TitleSeconds;
        var root = Directory.CreateTempSubdirectory("soapwick-startup").FullName;
        using var backend = new Backend(Options.RepositoryRoot(), Options.Configuration);
        var content = backend.ContentCopy(contentDir, root);
        output.WriteLine(F($"startup: the app's own waits {waits:0.000} s (intro {clip:0.000} s + title {TitleSeconds:0.0} s), {runs} runs each, {(window ? "window" : "headless")}, services at {backend.Url}"));
        var plain = new List<double>();
        var menu = programs.ToDictionary(p => p, _ => new List<double>());
        var steps = programs.ToDictionary(p => p, _ => Steps.ToDictionary(s => s.Name, _ => new List<double>()));
        var dataDirs = programs.ToDictionary(p => p, p => Directory.CreateDirectory(Path.Combine(root, "data-" + programs.ToList().IndexOf(p))).FullName);
        foreach (var d in dataDirs.Values) File.WriteAllText(Path.Combine(d, "settings.json"), "{\"policy_agree\": 1}");
        foreach (var p in programs) Once(p, content, dataDirs[p], window, backend.Url); // the first start makes the data folder
        for (int run = 0; run < runs; run++)
        {
            plain.Add(PlainStart());
            foreach (var p in run % 2 == 0 ? programs : programs.Reverse())
            {
                var (toMenu, at) = Once(p, content, dataDirs[p], window, backend.Url);
                menu[p].Add(toMenu);
                foreach (var (name, t) in at) steps[p][name].Add(t);
                output.WriteLine(F($"  run {run + 1} program {programs.ToList().IndexOf(p) + 1}: menu {toMenu:0.000} s; load {Load()}"));
            }
        }
        output.WriteLine(F($"  plain .NET start of a console program: median {Median(plain):0.000} s; load {Load()}"));
        foreach (var p in programs)
        {
            output.WriteLine(F($"  program {programs.ToList().IndexOf(p) + 1}: {p}"));
            output.WriteLine("    " + string.Join("; ", Steps.Select(s => F($"{s.Name} {(steps[p][s.Name].Count == 0 ? "-" : Median(steps[p][s.Name]).ToString("0.000", CultureInfo.InvariantCulture))}"))));
            output.WriteLine(F($"    to an interactive main menu median {Median(menu[p]):0.000} s (range {menu[p].Min():0.000}..{menu[p].Max():0.000}), overhead over the app's waits {Median(menu[p]) - waits:0.000} s; load {Load()}"));
        }
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    static double PlainStart()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add(typeof(Startup).Assembly.Location);
        psi.ArgumentList.Add("--noop");
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>One start: seconds from launch to an interactive main menu, and to each step the log showed.</summary>
    static (double Menu, Dictionary<string, double> Steps) Once(string program, string contentDir, string dataDir, bool window, string servicesUrl)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Every service the program talks to is this run's own: the content's build settings name them, and so do the
        // messaging and account options (their defaults are ./run's fixed port, where anything may listen).
        foreach (var a in new[] { program, "--content", contentDir, "--data-dir", dataDir, "--automation-port", "0",
                     "--screen", "1560x720", "--lang", "en", "--country", "US", "--messaging-url", servicesUrl, "--account-url", servicesUrl })
            psi.ArgumentList.Add(a);
        if (!window) psi.ArgumentList.Add("--headless");
        var lines = new ConcurrentQueue<string>();
        var launchedAt = DateTime.Now;
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        double menuAt = double.NaN;
        HttpClient? http = null;
        bool menuLoaded = false;
        while (watch.Elapsed.TotalSeconds < 60 && !process.HasExited)
        {
            // The program chooses its port and names it in a line. One request the program answers without its frame
            // loop (an unknown path) opens the connection early, so the first real answer is not held up by this
            // client's and the server's first request. The scene is asked for only once the log says the main menu
            // is loaded: each answer is made on the program's main thread, and asking through the intro and the
            // title (as a user never does) slowed the very start being measured, by about 0.15 s.
            if (http == null)
            {
                if (lines.Select(l => ListeningLine.Find(l, ProgramTarget.AutomationLine)).FirstOrDefault(p => p != null) is int port)
                {
                    http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
                    try { http.GetAsync("not-a-page").Result.Dispose(); }
                    catch (AggregateException) { }
                }
                else
                {
                    Thread.Sleep(5);
                    continue;
                }
            }
            if (!menuLoaded && !(menuLoaded = lines.Any(l => l.EndsWith(" Scene loaded: MainScene", StringComparison.Ordinal))))
            {
                Thread.Sleep(5);
                continue;
            }
            try
            {
                // Answered at the start of a frame, so the scene it names has been drawn and shown at least once.
                var scene = (JsonObject)JsonNode.Parse(http.GetStringAsync("scene").Result)!;
                if ((string?)scene["scene"] == "MainScene" && ((JsonArray)scene["objects"]!).OfType<JsonObject>()
                        .Any(o => (string?)o["name"] == "GameHandwash" && (bool?)o["active"] == true && (bool?)o["interactable"] == true))
                {
                    menuAt = watch.Elapsed.TotalSeconds;
                    break;
                }
            }
            catch (AggregateException) { }
            Thread.Sleep(10);
        }
        http?.Dispose();
        // Closed as a user closes it (the program quits cleanly on SIGTERM), so the next start is a second start after
        // an ordinary end, with whatever the program keeps at exit; killed only when it does not end.
        _ = SendSignal(process.Id, SigTerm);
        if (!process.WaitForExit(10_000))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(5000);
        }
        var at = new Dictionary<string, double>();
        foreach (var line in lines)
        {
            // "HH:mm:ss.fff LEVEL text": the program's own clock, the same as this one's.
            if (line.Length < 19 || !TimeOnly.TryParseExact(line[..12], "HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)) continue;
            var text = line[19..];
            foreach (var (name, matches) in Steps)
                if (!at.ContainsKey(name) && matches(text))
                    at[name] = (time - TimeOnly.FromDateTime(launchedAt)).TotalSeconds;
        }
        return (menuAt, at);
    }

    const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int SendSignal(int pid, int signal);

    static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
