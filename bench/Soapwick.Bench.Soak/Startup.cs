using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Soapwick.Bench.Soak;

/// <summary>
/// Start-up time on a second start (the policy agreed before): from launching the program to a main menu whose
/// buttons answer, against the app's own waits (the intro clip's length and the title's 3 s), with a plain .NET
/// start of this tool as the floor. Several programs may be compared, taking turns run by run.
/// </summary>
static class Startup
{
    const double TitleSeconds = 3.0;

    public static void Run(IReadOnlyList<string> programs, string contentDir, int runs, bool window, TextWriter output)
    {
        var intro = Path.Combine(contentDir, "Intro", "Videos", "Landscape", "res-en", "1560x720.mp4");
        double clip = Soapwick.Engine.MediaProbe.Probe(intro, out var error)?.DurationSeconds ?? throw new InvalidOperationException(error);
        double waits = clip + TitleSeconds;
        output.WriteLine(F($"startup: the app's own waits {waits:0.000} s (intro {clip:0.000} s + title {TitleSeconds:0.0} s), {runs} runs each, {(window ? "window" : "headless")}"));
        var plain = new List<double>();
        var menu = programs.ToDictionary(p => p, _ => new List<double>());
        var engine = programs.ToDictionary(p => p, _ => new List<double>());
        var dataDirs = programs.ToDictionary(p => p, _ => Directory.CreateTempSubdirectory("soapwick-startup").FullName);
        foreach (var d in dataDirs.Values) File.WriteAllText(Path.Combine(d, "settings.json"), "{\"policy_agree\": 1}");
        foreach (var p in programs) Once(p, contentDir, dataDirs[p], window); // the first start makes the data folder
        for (int run = 0; run < runs; run++)
        {
            plain.Add(PlainStart());
            foreach (var p in run % 2 == 0 ? programs : programs.Reverse())
            {
                var (toMenu, toEngine) = Once(p, contentDir, dataDirs[p], window);
                menu[p].Add(toMenu);
                engine[p].Add(toEngine);
            }
        }
        output.WriteLine(F($"  plain .NET start of a console program: median {Median(plain):0.000} s"));
        foreach (var p in programs)
            output.WriteLine(F($"  {p}:\n    to \"Engine started\" median {Median(engine[p]):0.000} s; to an interactive main menu median {Median(menu[p]):0.000} s (range {menu[p].Min():0.000}..{menu[p].Max():0.000}), overhead over the app's waits {Median(menu[p]) - waits:0.000} s"));
        foreach (var d in dataDirs.Values) try { Directory.Delete(d, true); } catch (IOException) { }
    }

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

    static (double Menu, double Engine) Once(string program, string contentDir, string dataDir, bool window)
    {
        int port = FreePortNumber();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { program, "--content", contentDir, "--data-dir", dataDir, "--automation-port", port.ToString(CultureInfo.InvariantCulture),
                     "--screen", "1560x720", "--lang", "en", "--country", "US" })
            psi.ArgumentList.Add(a);
        if (!window) psi.ArgumentList.Add("--headless");
        double engineAt = double.NaN;
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Engine started", StringComparison.Ordinal) == true && double.IsNaN(engineAt)) engineAt = watch.Elapsed.TotalSeconds;
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
        double menuAt = double.NaN;
        while (watch.Elapsed.TotalSeconds < 60 && !process.HasExited)
        {
            try
            {
                var scene = (JsonObject)JsonNode.Parse(http.GetStringAsync("scene").Result)!;
                if ((string?)scene["scene"] == "MainScene" && ((JsonArray)scene["objects"]!).OfType<JsonObject>()
                        .Any(o => (string?)o["name"] == "GameHandwash" && (bool?)o["interactable"] == true))
                {
                    menuAt = watch.Elapsed.TotalSeconds;
                    break;
                }
            }
            catch (AggregateException) { }
            Thread.Sleep(20);
        }
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        return (menuAt, engineAt);
    }

    static int FreePortNumber()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
