using System.Diagnostics;
using System.Reflection;
using System.Text.Json.Nodes;
using Soapwick.Desktop;
using Soapwick.Desktop.Automation;
using Soapwick.Engine;
using Soapwick.Engine.Raylib;
using Soapwick.Engine.Skia;
using Soapwick.HostBridge;
using Soapwick.Platform;

namespace Soapwick.Bench.Soak;

/// <summary>The app booted in this process on the headless host at a fixed step, as the program wires it, so minutes
/// of app time pass in seconds. A quit (the back key twice) ends that run and the next start begins on the same data
/// folder, as a user opening the app again.</summary>
sealed class InProcessTarget : ISoakTarget
{
    // App time runs at most this much faster than wall time, so video decoding and requests keep up with it.
    const double MaxSpeed = 8;
    readonly string contentDir;
    readonly int width, height;
    readonly Backend? backend;
    readonly SkiaTextEngine text;
    readonly string dataDir;
    readonly Stopwatch wall = Stopwatch.StartNew();
    EngineRuntime runtime = null!;
    HeadlessHost host = null!;
    ScriptedInput input = null!;
    double appBefore;
    long nextLine;
    string? crash;

    public InProcessTarget(string contentDir, int width, int height, Backend? backend)
    {
        (this.contentDir, this.width, this.height, this.backend) = (contentDir, width, height, backend);
        dataDir = Directory.CreateTempSubdirectory("soapwick-soak").FullName;
        text = new SkiaTextEngine();
        nextLine = Log.NextLineNumber;
        Boot();
    }

    void Boot()
    {
        ProcessState.ResetAll();
        input = new ScriptedInput();
        runtime = new EngineRuntime(new EngineOptions
        {
            ContentDirectory = Path.GetFullPath(contentDir),
            DataDirectory = dataDir,
            Assemblies = [Assembly.Load("Soapwick.App"), typeof(Launcher).Assembly],
            Input = input,
            ScreenWidth = width,
            ScreenHeight = height,
            QuietConsole = true,
            Host = new HostFacilities { ImageCodec = new SkiaImageCodec(), TextMeasurer = text, TextRasteriser = text.Rasterise },
        });
        // Notifications are never shown, and links go to a handler that takes every link and opens nothing (echo names
        // one for every scheme, true "opens" it): a soak must not launch a browser, and a desktop that has one is
        // what a user has (with none, the app rightly logs every link it opens as an error).
        DesktopPlatform.Install(new PlatformSettings { Language = "en", Country = "US" }, runtime, new EngineDialogs(),
            new UrlOpener("/bin/true", "/bin/echo"), new QuietSink(), listenForLinks: false);
        backend?.PointBuildSettings();
        host = new HeadlessHost(runtime);
        runtime.Start(Launcher.StartScene);
    }

    public string Kind => "headless, in process at a fixed step of 1/60 s" + (backend != null ? $", services on {backend.Url}" : "");
    public double AppTime => appBefore + runtime.Clock.UnscaledTime;
    public string? Crash => crash;
    public bool Quit => runtime.QuitRequested;
    public long MemoryBytes { get { using var p = Process.GetCurrentProcess(); return p.WorkingSet64; } }

    bool realTime;
    double paceApp, paceWall;

    public bool RealTime
    {
        get => realTime;
        set
        {
            if (value == realTime) return;
            realTime = value;
            // Paced from here on at the new speed.
            (paceApp, paceWall) = (AppTime, wall.Elapsed.TotalSeconds);
        }
    }

    public void Restart()
    {
        appBefore += runtime.Clock.UnscaledTime;
        DesktopPlatform.Shutdown();
        runtime.Shutdown();
        Boot();
    }

    public JsonObject Scene() => SceneReport.Build(runtime);

    public JsonArray Dialogs() => new(NativeDialogs.Open.Select(d => (JsonNode)new JsonObject
    {
        ["id"] = d.Id,
        ["buttons"] = new JsonArray(d.Buttons.Select(b => (JsonNode)JsonValue.Create(b)!).ToArray()),
    }).ToArray());

    public void PressDialog(int id, string label)
    {
        NativeDialogs.Press(id, label);
        Advance(host.StepSeconds);
    }

    public bool Input(JsonObject body)
    {
        if (InputCommands.Queue(body, input, runtime.Screen.Height, host.StepSeconds) != null) return false;
        while (input.Pending > 0 && crash == null && !Quit) Step(1);
        return true;
    }

    public void Advance(double seconds) => Step((int)Math.Max(1, Math.Round(seconds / host.StepSeconds)));

    void Step(int frames)
    {
        for (int i = 0; i < frames && crash == null && !Quit; i++)
        {
            WaitForDecoders();
            try { host.RunFrames(1); }
            catch (Exception ex) { crash = ex.ToString(); }
            double ahead = (AppTime - paceApp) / (realTime ? 1 : MaxSpeed) - (wall.Elapsed.TotalSeconds - paceWall);
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    // A video's clock waits for its decoder, so ahead of wall time the app would spend app seconds on work that takes
    // wall seconds: on a busy machine the intro lasted over 30 s of app time with nothing to touch, a stuck period
    // no device shows, where decoding keeps up with playing. So each frame waits, in wall time, for the frame of
    // every video that is opening or playing; a decoder that gives nothing for a while is no longer waited for, so
    // a real hang still shows as a stuck period.
    const double DecoderPatienceSeconds = 10;
    double decoderWaited;

    void WaitForDecoders()
    {
        foreach (var playback in OpenPlaybacks())
        {
            if (!playback.IsPlaying && playback.State != VideoState.Opening) continue;
            if (playback.WaitForFrame(TimeSpan.Zero)) continue;
            if (decoderWaited > DecoderPatienceSeconds) continue;
            var waited = Stopwatch.StartNew();
            bool ready = playback.WaitForFrame(TimeSpan.FromSeconds(1));
            decoderWaited = ready ? 0 : decoderWaited + waited.Elapsed.TotalSeconds;
        }
    }

    static IEnumerable<VideoPlayback> OpenPlaybacks() =>
        SceneObject.FindObjectsOfType<VideoClipPlayer>(includeInactive: true).Select(p => p.Playback)
            .Concat(SceneObject.FindObjectsOfType<VideoFilePlayer>(includeInactive: true).Select(p => p.Playback));

    public IReadOnlyList<(string Text, bool Error)> NewLogLines()
    {
        var lines = Log.Since(nextLine);
        if (lines.Count > 0) nextLine = lines[^1].Number + 1;
        return lines.Select(l => (l.Text, l.Level == LogLevel.Error)).ToList();
    }

    public void Dispose()
    {
        DesktopPlatform.Shutdown();
        runtime.Shutdown();
        text.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    sealed class QuietSink : INotificationSink
    {
        public void Show(ScheduledNotification notification) => Log.Info($"Soak: notification \"{notification.Notification.Title}\"");
    }
}
