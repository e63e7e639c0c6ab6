using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Soapwick.TestSupport;

namespace Soapwick.Bench.Soak;

/// <summary>The real program in its own process (in the window, or headless in real time), driven over its
/// automation interface; its errors are the lines it writes to standard error.</summary>
sealed class ProgramTarget : ISoakTarget
{
    Process process = null!;
    HttpClient http = null!;
    readonly string dataDir;
    readonly string programDll, contentDir;
    readonly bool window;
    readonly int width, height;
    readonly IDictionary<string, string> env;
    double timeBefore;
    readonly List<(string, bool)> lines = new();
    readonly Stopwatch wall = Stopwatch.StartNew();

    readonly string? servicesUrl;

    /// <param name="backend">The maker's services the program is pointed at (its content copied with their address); null
    /// leaves the program on its built-in address.</param>
    public ProgramTarget(string programDll, string contentDir, bool window, int width, int height, IDictionary<string, string>? env = null,
        bool policyAgreed = false, Backend? backend = null)
    {
        if (backend != null)
        {
            contentDir = backend.PointedContent(contentDir);
            servicesUrl = backend.Url;
        }
        dataDir = Directory.CreateTempSubdirectory("soapwick-soak").FullName;
        // A user who agreed to the policy on an earlier start: the runs that measure go straight to the menu.
        if (policyAgreed) File.WriteAllText(Path.Combine(dataDir, "settings.json"), "{\"policy_agree\": 1}");
        (this.programDll, this.contentDir, this.window, this.width, this.height) = (programDll, contentDir, window, width, height);
        this.env = env ?? new Dictionary<string, string>();
        Kind = (window ? "the program in its window, real time" : "the program headless, real time") +
               (backend != null ? $", services on {backend.Url}" : "");
        Start();
    }

    /// <summary>What the program logs once its automation interface listens, followed by its address.</summary>
    public const string AutomationLine = "Automation interface on ";

    void Start()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0: the program takes a port nobody holds and names it in its log.
        foreach (var a in new[] { programDll, "--content", contentDir, "--data-dir", dataDir, "--automation-port", "0",
                     "--screen", $"{width}x{height}", "--lang", "en", "--country", "US" })
            psi.ArgumentList.Add(a);
        if (!window) psi.ArgumentList.Add("--headless");
        if (servicesUrl != null)
            foreach (var a in new[] { "--messaging-url", servicesUrl, "--account-url", servicesUrl }) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        process = Process.Start(psi)!;
        // This start's own output, apart from the lines kept for the soak, which may still hold an earlier start's address.
        var output = new StringBuilder();
        void Add(string? text, bool error)
        {
            if (text == null) return;
            lock (lines) lines.Add((text, error));
            lock (output) output.AppendLine(text);
        }
        process.OutputDataReceived += (_, e) => Add(e.Data, false);
        process.ErrorDataReceived += (_, e) => Add(e.Data, true);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        int port = ListeningLine.WaitForPort(() => { lock (output) return output.ToString(); }, () => process.HasExited, AutomationLine);
        http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(60) };
        // The interface listens before the first frame; the scene is answered from the first frame on.
        var started = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"the program exited at start ({process.ExitCode})");
            try { if (http.GetAsync("scene").Result.IsSuccessStatusCode) break; }
            catch (AggregateException) { }
            if (started.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the automation interface did not answer");
            Thread.Sleep(100);
        }
    }

    public string Kind { get; }
    public Uri BaseAddress => http.BaseAddress!;
    public int ProcessId => process.Id;

    double lastTime;
    public double AppTime => timeBefore + lastTime;

    public string? Crash => process.HasExited && process.ExitCode != 0 ? $"the program exited with {process.ExitCode}" : null;
    public bool Quit => process.HasExited && process.ExitCode == 0;

    public void Restart()
    {
        timeBefore += lastTime;
        lastTime = 0;
        http.Dispose();
        Start();
    }

    public long MemoryBytes
    {
        get
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
            catch (IOException) { }
            return 0;
        }
    }

    public JsonObject? MemoryReport()
    {
        if (process.HasExited) return null;
        try { return Get("memory"); }
        catch (Exception ex) when (ex is AggregateException or HttpRequestException or InvalidCastException) { return null; }
    }

    JsonObject Get(string path) => (JsonObject)JsonNode.Parse(http.GetStringAsync(path).Result)!;

    public JsonObject Scene()
    {
        if (process.HasExited) return new JsonObject { ["scene"] = "", ["objects"] = new JsonArray() };
        var s = Get("scene");
        lastTime = (double?)s["time"] ?? lastTime;
        return s;
    }

    public JsonArray Dialogs() => process.HasExited ? new JsonArray() : (JsonArray)Get("dialogs")["dialogs"]!;

    public void PressDialog(int id, string label) => Post($"dialogs/{id}/press", new JsonObject { ["button"] = label });

    /// <summary>Sends one input; an input the program could not take because it is quitting (after a second back key
    /// it answers 503 and then closes its interface before the process ends) is no fault of the program's.</summary>
    public bool Input(JsonObject body) => Post("input", body) switch
    {
        HttpStatusCode.OK => true,
        HttpStatusCode.ServiceUnavailable => EndsCleanly(),
        _ => false,
    };

    bool EndsCleanly() => process.WaitForExit(10_000) && process.ExitCode == 0;

    HttpStatusCode Post(string path, JsonObject body)
    {
        try { return http.PostAsync(path, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json")).Result.StatusCode; }
        catch (AggregateException) { return HttpStatusCode.ServiceUnavailable; }
    }

    public void Advance(double seconds)
    {
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        try { Scene(); } catch (AggregateException) { }
    }

    public IReadOnlyList<(string Text, bool Error)> NewLogLines()
    {
        lock (lines)
        {
            var copy = lines.ToList();
            lines.Clear();
            return copy;
        }
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        http.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
