using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Soapwick.TestSupport;
using Rl = Raylib_cs.Raylib;

namespace Soapwick.Bench.Soak;

/// <summary>
/// What the idle main menu costs: the program's CPU time (every thread: the frame loop, the software rasteriser's
/// workers, sound) over wall time while nobody touches it, at 1280x720 in a window, with and without reduced motion;
/// beside it a bare Raylib-cs loop drawing a screenshot of that menu as one picture at 60 frames a second. The three
/// take turns round by round; figures are medians, each printed with the load average. The program talks to this run's
/// own services. Needs a display (DISPLAY, for example Xvfb).
/// </summary>
static class IdleMenu
{
    const int Width = 1280, Height = 720;

    public static int Run(string program, string contentDir, int rounds, double seconds, TextWriter output)
    {
        using var backend = new Backend(Options.RepositoryRoot(), Options.Configuration);
        var content = backend.PointedContent(contentDir);
        var root = Directory.CreateTempSubdirectory("soapwick-idle-menu").FullName;
        output.WriteLine(F($"idle menu: {Width}x{Height}, {seconds:0} s measured after the menu settles, {rounds} rounds taking turns, {Environment.ProcessorCount} cores, services at {backend.Url}"));
        var picture = Path.Combine(root, "menu.png");
        var sides = new (string Name, Func<(double Cores, double MainThread)> Measure)[]
        {
            ("program", () => Program(program, content, root, backend.Url, seconds, reduced: false, picture)),
            ("program, reduced motion", () => Program(program, content, root, backend.Url, seconds, reduced: true, null)),
            ("bare loop, the menu as one picture", () => Bare(picture, seconds)),
        };
        // The screenshot the bare loop draws comes from the program's first round.
        var figures = sides.ToDictionary(s => s.Name, _ => new List<(double Cores, double Main)>());
        for (int round = 0; round < rounds; round++)
        {
            var order = Enumerable.Range(0, sides.Length).Select(i => (i + round) % sides.Length).ToList();
            if (!File.Exists(picture)) order = [0, .. order.Where(i => i != 0)];
            foreach (var i in order)
            {
                var f = sides[i].Measure();
                figures[sides[i].Name].Add(f);
                output.WriteLine(F($"  round {round + 1} {sides[i].Name}: {f.Cores:0.000} cores (main thread {f.MainThread:0.000}); load {Load()}"));
            }
        }
        foreach (var (name, _) in sides)
            output.WriteLine(F($"  {name}: median {Median(figures[name].Select(f => f.Cores)):0.000} cores (main thread {Median(figures[name].Select(f => f.Main)):0.000}); load {Load()}"));
        try { Directory.Delete(root, true); } catch (IOException) { }
        return 0;
    }

    static (double, double) Program(string program, string content, string root, string services, double seconds, bool reduced, string? screenshot)
    {
        var data = Directory.CreateTempSubdirectory("soapwick-idle-data").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"policy_agree\": 1}");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { program, "--content", content, "--data-dir", data, "--automation-port", "0", "--screen", $"{Width}x{Height}",
                     "--scene", "MainScene", "--lang", "en", "--country", "US", "--messaging-url", services, "--account-url", services })
            psi.ArgumentList.Add(a);
        if (reduced) psi.ArgumentList.Add("--reduced-motion");
        var lines = new ConcurrentQueue<string>();
        using var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var watch = Stopwatch.StartNew();
            while (!lines.Any(l => l.EndsWith(" Scene loaded: MainScene", StringComparison.Ordinal)))
            {
                if (process.HasExited || watch.Elapsed.TotalSeconds > 60)
                    throw new InvalidOperationException("the main menu did not load:\n" + string.Join('\n', lines.TakeLast(20)));
                Thread.Sleep(50);
            }
            // Its pictures decoded, its first requests answered, the event popup (if any) left as it is.
            Thread.Sleep(4000);
            if (screenshot != null && !File.Exists(screenshot))
            {
                int port = lines.Select(l => ListeningLine.Find(l, ProgramTarget.AutomationLine)).First(p => p != null)!.Value;
                using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
                File.WriteAllBytes(screenshot, http.GetByteArrayAsync("screenshot").Result);
                Thread.Sleep(1000);
            }
            return CpuOver(process.Id, seconds);
        }
        finally
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(5000);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>This tool started again as the bare loop, so its CPU is counted apart from the tool's.</summary>
    static (double, double) Bare(string picture, double seconds)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { typeof(IdleMenu).Assembly.Location, "--bare-picture", picture }) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        try
        {
            // It says when its window shows the picture.
            if (process.StandardOutput.ReadLine() != "drawing") throw new InvalidOperationException("the bare loop did not start");
            Thread.Sleep(2000);
            return CpuOver(process.Id, seconds);
        }
        finally
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.WaitForExit(5000);
        }
    }

    /// <summary>The bare loop itself: the picture drawn whole every frame at 60 frames a second, as the window's
    /// renderer draws a picture (a textured quad, filtered bilinearly).</summary>
    public static int BareLoop(string picture)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(Width, Height, "bare loop");
        Rl.SetTargetFPS(60);
        var texture = Rl.LoadTexture(picture);
        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        Console.WriteLine("drawing");
        while (!Rl.WindowShouldClose())
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(Raylib_cs.Color.Black);
            Rl.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, Raylib_cs.Color.White);
            Rl.EndDrawing();
        }
        Rl.CloseWindow();
        return 0;
    }

    /// <summary>CPU seconds of the whole process, and of its main thread, per wall second over <paramref name="seconds"/>.</summary>
    static (double Cores, double MainThread) CpuOver(int pid, double seconds)
    {
        double t0 = Ticks($"/proc/{pid}/stat"), m0 = Ticks($"/proc/{pid}/task/{pid}/stat");
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double t1 = Ticks($"/proc/{pid}/stat"), m1 = Ticks($"/proc/{pid}/task/{pid}/stat");
        double wall = watch.Elapsed.TotalSeconds;
        return ((t1 - t0) / ClockTicks / wall, (m1 - m0) / ClockTicks / wall);
    }

    const double ClockTicks = 100; // USER_HZ of Linux's /proc

    /// <summary>utime + stime of a /proc stat line (fields 14 and 15, counted after the command's closing parenthesis).</summary>
    static double Ticks(string statFile)
    {
        var text = File.ReadAllText(statFile);
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        return double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    static double Median(IEnumerable<double> values)
    {
        var o = values.Order().ToList();
        return o.Count % 2 == 1 ? o[o.Count / 2] : (o[o.Count / 2 - 1] + o[o.Count / 2]) / 2;
    }

    static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
