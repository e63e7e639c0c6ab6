using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

/// <summary>The real program (soapwick.dll as built) on the tests' demo content, driven over its automation interface.</summary>
public sealed class ProgramUnderTest : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    public HttpClient Http { get; }
    public int Port { get; }
    public string DataDir { get; }
    readonly bool ownsData;

    public static string RepositoryRoot => TestSupport.RepositoryRoot.Find();

    /// <summary>The program built in the same configuration as these tests.</summary>
    public static string ProgramDll()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(RepositoryRoot, "src", "Soapwick.Desktop", "bin", config, "net10.0", "soapwick.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("build the program first", dll);
    }

    /// <summary>Runs the program headless on the demo content to its exit; its exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) RunToExit(params string[] args) =>
        RunToExit(new Dictionary<string, string?>(), ["--headless", .. args]);

    /// <summary>Runs the program on the demo content to its exit with these environment settings (null removes one;
    /// DISPLAY is removed unless given).</summary>
    public static (int ExitCode, string Output) RunToExit(IDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ProgramDll(), "--content", Path.Combine(RepositoryRoot, "tests", "Soapwick.Window.Tests", "content"),
                     "--scene", "Demo" }.Concat(args))
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        foreach (var (k, v) in environment)
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not exit:\n" + stdout.Result + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The program on the tests' demo content.</summary>
    public ProgramUnderTest(string? display, params string[] extra)
        : this(display, Path.Combine(RepositoryRoot, "tests", "Soapwick.Window.Tests", "content"), "Demo", null, extra) { }

    /// <summary>The program on the repository's content (the app itself), started at <paramref name="scene"/> (the
    /// program's own start scene when null); <paramref name="environment"/> is added to the program's environment.</summary>
    public static ProgramUnderTest App(string? display, string? scene, IDictionary<string, string>? environment = null, params string[] extra) =>
        new(display, Path.Combine(RepositoryRoot, "content"), scene, environment, extra);

    /// <summary>The program on a content folder of the test's own (for example the app's content with settings that
    /// name the test's own services).</summary>
    public static ProgramUnderTest OnContent(string? display, string content, string? scene, IDictionary<string, string>? environment, params string[] extra) =>
        new(display, content, scene, environment, extra);

    ProgramUnderTest(string? display, string content, string? scene, IDictionary<string, string>? environment, string[] extra)
    {
        // A test that restarts the program on the same data gives --data-dir itself.
        int given = Array.IndexOf(extra, "--data-dir");
        ownsData = given < 0;
        DataDir = !ownsData && given + 1 < extra.Length ? extra[given + 1] : Directory.CreateTempSubdirectory("soapwick-window-test").FullName;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var args = new List<string> { ProgramDll(), "--content", content, "--automation-port", "0" };
        if (given < 0) args.AddRange(["--data-dir", DataDir]);
        if (scene != null) args.AddRange(["--scene", scene]);
        // The account service is the test's own or none: never whatever listens on the default port.
        if (!extra.Contains("--account-url")) args.AddRange(["--account-url", "none"]);
        foreach (var a in args.Concat(extra)) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        StartedAt = Stopwatch.StartNew();
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Port = ListeningLine.WaitForPort(() => Output, () => process.HasExited, "Automation interface on ");
        Http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{Port}/"), Timeout = TimeSpan.FromSeconds(30) };
        Poll.Until(() =>
        {
            if (process.HasExited) throw new InvalidOperationException($"the program exited ({process.ExitCode}):\n{Output}");
            try { return Http.GetAsync("scene").Result.IsSuccessStatusCode; }
            catch (AggregateException) { return false; }
        }, TimeSpan.FromSeconds(60), "the automation interface to answer", () => Output, TimeSpan.FromMilliseconds(50));
    }

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Runs from the moment the process was started.</summary>
    public Stopwatch StartedAt { get; }

    /// <summary>Waits up to <paramref name="seconds"/> for the program to end; whether it did.</summary>
    public bool WaitForExit(double seconds) => process.WaitForExit(TimeSpan.FromSeconds(seconds));

    public int ExitCode => process.ExitCode;

    public List<JsonObject> Objects() => Get("scene")["objects"]!.AsArray().Select(o => o!.AsObject()).ToList();

    /// <summary>Taps the centre of an object's rectangle.</summary>
    public void TapCentre(string path)
    {
        var r = RectOf(path);
        var response = Post("input", $"{{\"tap\":[{r[0] + r[2] / 2},{r[1] + r[3] / 2}]}}");
        Assert.True(response.IsSuccessStatusCode, ReadBody(response));
    }

    public JsonObject? Find(string path) => Objects().FirstOrDefault(o => (string?)o["path"] == path);

    public bool IsActive(string path) => Find(path)?["active"]?.GetValue<bool>() == true;

    public bool IsInteractable(string path) => Find(path) is { } o && o["active"]!.GetValue<bool>() && o["interactable"] is JsonValue v && v.GetValue<bool>();

    public void Back() => Assert.True(Post("input", "{\"key\":\"back\"}").IsSuccessStatusCode);

    /// <summary>Answers every open native dialog with its last button (the "not now" of this app's dialogs).</summary>
    public void DismissDialogs()
    {
        foreach (var d in Get("dialogs")["dialogs"]!.AsArray())
        {
            var buttons = d!["buttons"]!.AsArray();
            if (buttons.Count > 0) Post($"dialogs/{d["id"]}/press", new JsonObject { ["button"] = (string?)buttons[^1] }.ToJsonString());
        }
    }

    /// <summary>Waits until <paramref name="condition"/> holds; fails naming <paramref name="what"/> and the output.</summary>
    public void WaitUntil(Func<bool> condition, double seconds, string what)
    {
        // Every look reads the scene report, which the program writes in its frame: not much oftener than this.
        Poll.Until(condition, TimeSpan.FromSeconds(seconds), what, () => Output, TimeSpan.FromMilliseconds(100));
    }

    /// <summary>The program's own clock (app time in seconds), as the scene report gives it.</summary>
    public double AppTime => Get("scene")["time"]!.GetValue<double>();

    /// <summary>Waits until the program's clock has run <paramref name="seconds"/> on: an animation or a tween to play
    /// out, measured in the time it plays in. On a loaded machine wall time passes with few frames, so a wall-clock
    /// sleep of the same length may leave the animation half way.</summary>
    public void WaitAppSeconds(double seconds, string what)
    {
        double until = AppTime + seconds;
        WaitUntil(() => AppTime >= until, 30 + seconds * 10, what);
    }

    /// <summary>Waits until <paramref name="path"/> is on screen and has stopped moving (its rectangle the same in two
    /// reads a few frames apart): a popup or gate has played its opening and its buttons are where a tap will find them.</summary>
    public void WaitUntilSettled(string path, double seconds = 10)
    {
        string last = "";
        WaitUntil(() =>
        {
            var now = Find(path) is { } o && o["active"]!.GetValue<bool>() ? o["rect"]?.ToJsonString() ?? "" : "";
            bool same = now.Length > 0 && now == last;
            last = now;
            return same;
        }, seconds, $"{path} to settle on screen");
    }

    /// <summary>Waits until the program has drawn <paramref name="frames"/> more frames: input sent before it (an
    /// X event, a posted tap) has been read and acted on in a frame.</summary>
    public void WaitFrames(int frames = 2)
    {
        long Frame() => (long)Get("scene")["frame"]!.GetValue<double>();
        long until = Frame() + frames;
        WaitUntil(() => Frame() >= until, 30, $"{frames} more frames");
    }

    /// <summary>Waits until the loaded scene is <paramref name="scene"/>.</summary>
    public void WaitForScene(string scene, double seconds = 30)
    {
        Poll.Until(() => (string?)Get("scene")["scene"] == scene, TimeSpan.FromSeconds(seconds), $"the scene {scene} to load", () => Output,
            TimeSpan.FromMilliseconds(100));
    }

    public JsonObject Get(string path) => (JsonObject)JsonNode.Parse(Http.GetStringAsync(path).Result)!;

    public HttpResponseMessage Post(string path, string json) =>
        Http.PostAsync(path, new StringContent(json, Encoding.UTF8, "application/json")).Result;

    public JsonObject Object(string path) =>
        Get("scene")["objects"]!.AsArray().Select(o => o!.AsObject()).FirstOrDefault(o => (string?)o["path"] == path)
        ?? throw new InvalidOperationException($"no object {path} in /scene");

    /// <summary>[x, y, w, h] of an object, window pixels from the top-left.</summary>
    public float[] RectOf(string path) => Object(path)["rect"]!.AsArray().Select(v => (float)v!.GetValue<double>()).ToArray();

    /// <summary>The screenshot's PNG bytes.</summary>
    public byte[] Screenshot() => Http.GetByteArrayAsync("screenshot").Result;

    public string ReadBody(HttpResponseMessage response) => response.Content.ReadAsStringAsync().Result;

    public long LogNext() => (long)Get("log?since=0")["next"]!.GetValue<double>();

    /// <summary>Waits until a log line from <paramref name="since"/> on contains <paramref name="text"/>.</summary>
    public bool WaitForLog(string text, long since, double seconds = 10)
    {
        return Poll.TryUntil(() => Get($"log?since={since}")["lines"]!.AsArray().Any(l => ((string?)l)?.Contains(text, StringComparison.Ordinal) == true),
            TimeSpan.FromSeconds(seconds), TimeSpan.FromMilliseconds(50));
    }

    public void Dispose()
    {
        Http.Dispose();
        if (!process.HasExited)
        {
            // SIGTERM: the program closes down cleanly.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            if (!process.WaitForExit(15000)) process.Kill(entireProcessTree: true);
        }
        process.Dispose();
        if (ownsData)
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
