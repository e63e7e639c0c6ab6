using System.Reflection;
using System.Runtime.InteropServices;
using Soapwick.Desktop.Automation;
using Soapwick.Engine;
using Soapwick.Engine.Raylib;
using Soapwick.Engine.Skia;
using Soapwick.Platform;

namespace Soapwick.Desktop;

/// <summary>Wires the program: codec and fonts, the window (or the headless host), the engine with the app's
/// assembly, the platform stand-ins, window modules, the automation interface, then the frame loop until closed.</summary>
public static class Launcher
{
    public const string DemoScene = "Demo";
    public const string StartScene = "Intro";

    public static int Run(ProgramOptions o)
    {
        var folders = ProgramFolders.For(o.DataDir, Environment.GetEnvironmentVariable);
        var dataDir = folders.Data;
        var contentDir = o.ContentDir ?? ContentLocator.Find();
        if (contentDir == null || !Directory.Exists(contentDir))
        {
            Console.Error.WriteLine("No content folder found; give one with --content DIR.");
            return 2;
        }
        // One program per data folder: a second start hands over to the first and ends.
        using var secondStarts = DesktopPlatform.ClaimDataFolder(dataDir, o.Link, out var handedOver);
        if (secondStarts == null) return ReportHandOver(handedOver, o.Link);

        if (!o.Headless && DisplayCheck.WhyNoDisplay() is string noDisplay)
        {
            Console.Error.WriteLine($"Soapwick needs a graphical session to open its window: {noDisplay}. " +
                                    "Start it from the desktop, or with --headless for no window.");
            return 2;
        }
        if (DataFolder.WhyNotWritable(dataDir) is string why)
        {
            // Nothing can be kept without it, and every later step would fail one by one: say so once and stop.
            var message = $"Soapwick cannot write its data folder {dataDir} ({why}). " +
                          "Give the folder back to this user, or start with --data-dir pointing to a folder this user can write.";
            Console.Error.WriteLine(message);
            if (!o.Headless) TryShowMessage(message);
            return 3;
        }
        WriteGuard.AddRoot(dataDir);
        WriteGuard.AddRoot(folders.Cache);
        WriteGuard.AddRoot(folders.Logs);
        // Claimed above, so no other program on this data folder moves them at the same time.
        folders.MoveOldFiles();
        StartJitProfile(folders.Cache);
        // Fonts are found and loaded while the window opens and the engine is made; both wait for them only where
        // they measure or draw text.
        var textReady = Task.Run(() => new SkiaTextEngine(Path.Combine(contentDir, "Fonts")));
        using var textOwner = new DisposeWhenMade<SkiaTextEngine>(textReady);
        WindowHost? window = null;
        EngineRuntime? runtime = null;
        AutomationServer? automation = null;
        using var stop = new CancellationTokenSource();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; stop.Cancel(); });
        var windowInput = o.Headless ? null : new WindowInput();
        var scripted = windowInput?.Scripted ?? new ScriptedInput();
        var queue = new MainThreadQueue();
        var scene = o.Scene ?? StartScene;
        // The window can only be opened on this thread, and opening it takes a good part of a start; meanwhile a worker
        // makes the engine, lets the start scene prepare ahead (the intro starts decoding its clip) and makes the
        // platform. No frame runs before they are done. The automation interface starts on another worker and answers
        // once it is up (its clients wait for it), without holding the first frames back.
        var engineReady = Task.Run(() => new EngineRuntime(new EngineOptions
        {
            ContentDirectory = Path.GetFullPath(contentDir),
            DataDirectory = dataDir,
            LogDirectory = folders.Logs,
            Assemblies = AppAssemblies(),
            Input = (IInputSource?)windowInput ?? scripted,
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
            CutoutLeft = o.CutoutLeft,
            Host = Facilities(),
        }));
        var platformReady = engineReady.ContinueWith(made =>
        {
            var r = made.Result;
            // The start scene prepares first, before the platform is made, so the intro's decoder has the most time to
            // start; the device language it needs (the clip is in that language) follows from the command line and
            // the environment alone, as the platform will find it.
            r.Localization.CurrentLanguage = LocaleFacts.Resolve(o.Language, o.Country, Environment.GetEnvironmentVariable).Language;
            r.PrepareAhead(scene);
            DesktopPlatform.Install(new PlatformSettings
            {
                Language = o.Language, Country = o.Country, LaunchLink = o.Link, Grants = o.Grants, SecondStarts = secondStarts,
                TestMode = o.TestMode, NavigationBarHeight = o.NavigationBar, MessagingUrl = o.MessagingUrl, AccountUrl = o.AccountUrl, TestCamera = o.TestCamera,
            }, r);
            if (!string.IsNullOrEmpty(o.NetworkCheckHost)) Quillon.Util.Patcher.QLPatcherModule.strNetworkCheckHost = o.NetworkCheckHost;
            if (o.ReducedMotion) Quillon.Dev.MotionSettings.ForcedByCommandLine = true;
            Quillon.Dev.RoutineClock.Speed = o.RoutineSpeed;
            r.AddPass("automation", queue.RunPending);
        }, TaskScheduler.Default);
        HeadlessHost? headless = null;
        Func<double> frameSeconds = () => headless != null
            ? headless.StepSeconds
            : 1.0 / (Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60);
        var automationReady = o.AutomationPort is int port
            ? engineReady.ContinueWith<AutomationServer?>(made => AutomationServer.Start(port, made.Result, scripted, queue, frameSeconds,
                () => window?.Counts), TaskScheduler.Default)
            : Task.FromResult<AutomationServer?>(null);
        try
        {
            try
            {
                // Where the window last was, unless the command line gives its size.
                if (!o.Headless)
                    window = new WindowHost(o.Width, o.Height, textReady, input: windowInput,
                        placement: o.ScreenGiven ? null : WindowPlacement.Read(dataDir), fullScreen: o.FullScreen, keepPlacementIn: dataDir);
                window?.SetIcon(Path.Combine(contentDir, "Icon", "soapwick.png"));
            }
            finally
            {
                // Waited for even when the window failed, so that what they made is closed below.
                WaitQuietly(platformReady);
            }
            runtime = engineReady.Result;
            platformReady.Wait();
            runtime.Options.Host.TextMeasurer = textReady.Result;
            // Headless screenshots paint texts with the same fonts as the window.
            runtime.Options.Host.TextRasteriser = textReady.Result.Rasterise;
            if (runtime.Options.Host.VideoToolsMissing)
                Log.Error("[Error] ffmpeg and ffprobe are not on this computer (beside the program or on PATH): the intro is skipped and the song videos cannot play");
            window?.InstallModules(runtime);
            if (window == null) headless = new HeadlessHost(runtime);

            if (!runtime.Scenes.Exists(scene))
            {
                // Named as asked for, so the report says which scene file is missing; the demo scene, where the
                // content has one, keeps the window useful.
                Log.Error($"[Error] no start scene \"{scene}\" in {runtime.Content.Directory} (no file {runtime.Scenes.FileOf(scene)})");
                scene = runtime.Scenes.Exists(DemoScene) ? DemoScene : null;
            }
            runtime.Start(scene);
            // A port that cannot be served ends the program, with the reason, as when nothing had run yet.
            _ = automationReady.ContinueWith(_ => { try { stop.Cancel(); } catch (ObjectDisposedException) { } }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            if (window != null) window.Run(runtime, stop.Token);
            else headless!.Run(stop.Token, realTime: true);
            if (automationReady.IsFaulted) automationReady.Wait();
            return 0;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine(ex is AggregateException { InnerExceptions.Count: 1 } one ? one.InnerException : ex);
            return 1;
        }
        finally
        {
            // Made by the workers even when something after them failed.
            runtime ??= engineReady.IsCompletedSuccessfully ? engineReady.Result : null;
            WaitQuietly(automationReady);
            if (automationReady.IsCompletedSuccessfully) automation = automationReady.Result;
            automation?.Dispose();
            DesktopPlatform.Shutdown();
            if (window != null) window.Close(runtime);
            else runtime?.Shutdown();
        }
    }

    /// <summary>What a second start says: the running program took its link, or came to the front (exit 0); refused the
    /// link (exit 2); or did not answer (exit 1). This start never runs beside it on the same data folder.</summary>
    static int ReportHandOver(HandOverResult handedOver, string? link)
    {
        bool hasLink = link is { Length: > 0 };
        switch (handedOver.Outcome)
        {
            case HandOverOutcome.Taken:
                Console.WriteLine(hasLink ? "The running program took the link." : "Soapwick already runs on this data folder: its window was brought to the front.");
                return 0;
            case HandOverOutcome.Refused:
                Console.Error.WriteLine($"The running program refused the {(hasLink ? "link" : "request")}: {handedOver.Reason}.");
                return 2;
            default:
                Console.Error.WriteLine($"Soapwick already runs on this data folder but did not answer ({handedOver.Reason}); not starting a second one on it.");
                return 1;
        }
    }

    /// <summary>Compiles, on the other cores and ahead of their first call, the methods the last start compiled as it
    /// ran (the runtime's start-up profile, kept in the data folder), and records this start's for the next one.</summary>
    const string JitProfile = "startup.jitprofile";

    /// <summary>What the program lends the engine: Skia's codec, and ffmpeg where this computer has it.</summary>
    static HostFacilities Facilities()
    {
        var decoder = Ffmpeg.Locate("ffmpeg");
        var probe = Ffmpeg.Locate("ffprobe");
        return new HostFacilities
        {
            ImageCodec = new SkiaImageCodec(),
            DecoderCommand = decoder ?? "ffmpeg",
            ProbeCommand = probe ?? "ffprobe",
            VideoToolsMissing = decoder == null || probe == null,
        };
    }

    static void StartJitProfile(string folder)
    {
        try
        {
            // The runtime writes the profile itself, following links: one planted for it or its folder is set aside first.
            WriteGuard.Prepare(Path.Combine(folder, JitProfile));
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(JitProfile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Waits for every task to end; their failures are read from the tasks afterwards.</summary>
    static void WaitQuietly(params Task[] tasks)
    {
        foreach (var t in tasks)
        {
            try { t.Wait(); }
            catch (AggregateException) { }
        }
    }

    /// <summary>Disposes what a background task made, once it is made.</summary>
    sealed class DisposeWhenMade<T>(Task<T> made) : IDisposable where T : IDisposable
    {
        public void Dispose()
        {
            try { made.Result.Dispose(); }
            catch (AggregateException) { }
        }
    }

    static void TryShowMessage(string message)
    {
        Log.ToConsole = false; // the console has its line already
        try
        {
            using var text = new SkiaTextEngine();
            MessageWindow.Show(text, "Soapwick", message);
        }
        catch (Exception ex) when (ex is DllNotFoundException or InvalidOperationException or TypeInitializationException) { }
    }

    /// <summary>The app's assembly and this program's (its demo scene's components).</summary>
    static List<Assembly> AppAssemblies()
    {
        var list = new List<Assembly> { typeof(Launcher).Assembly };
        try { list.Insert(0, Assembly.Load("Soapwick.App")); }
        catch (Exception ex) when (ex is FileNotFoundException or BadImageFormatException) { Log.Error($"[Error] the app's assembly is missing: {ex.Message}"); }
        return list;
    }
}
