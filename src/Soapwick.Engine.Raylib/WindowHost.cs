using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Soapwick.Engine.Skia;
using Rl = Raylib_cs.Raylib;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// The game window: opens it (resizable, Escape does not close it) and the sound device, runs the engine's frame
/// loop at its target frame rate, draws each frame's draw list, reads frames back on request, and closes down cleanly
/// (quit steps, stored settings, window modules in reverse order, device, window). F11 toggles full screen; with a data
/// folder to keep it in, the window's size, place and full-screen state are kept when it closes.
/// </summary>
public sealed class WindowHost : IDisposable, IWindowControl
{
    readonly List<IWindowModule> modules = new();
    readonly Task<SkiaTextEngine> text;
    DrawListRenderer? renderer;
    readonly string? keepPlacementIn;
    const int MinimisedFrameMilliseconds = 50;
    // The window's size and place when it was last seen neither full screen nor minimised: what is kept.
    (int X, int Y, int Width, int Height) windowed;
    readonly FramePacer pacer = new();
    bool closed;
    int vsync = -1, fps = int.MinValue;

    public WindowHost(int width, int height, SkiaTextEngine textEngine, string title = "Soapwick")
        : this(width, height, Task.FromResult(textEngine), title) { }

    /// <summary>Opens the window while the text engine is still being made (finding and loading fonts takes a
    /// noticeable part of a start); the renderer waits for it only when the first frame is drawn.</summary>
    /// <param name="placement">Where the window was when it last closed (its size replaces <paramref name="width"/> and
    /// <paramref name="height"/>); null opens it at that size where the desktop puts it.</param>
    /// <param name="fullScreen">Opens it full screen (as well as when <paramref name="placement"/> says so).</param>
    /// <param name="keepPlacementIn">The data folder the placement is kept in when the window closes; null keeps none.</param>
    public WindowHost(int width, int height, Task<SkiaTextEngine> textEngine, string title = "Soapwick", WindowInput? input = null,
        WindowPlacement? placement = null, bool fullScreen = false, string? keepPlacementIn = null)
    {
        this.keepPlacementIn = keepPlacementIn;
        if (placement != null) (width, height) = (placement.Width, placement.Height);
        text = textEngine;
        Input = input ?? new WindowInput();
        // Before the window and its driver allocate anything (a later setting still holds from then on).
        NativeHeap.KeepLargeBlocksMapped();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibTraceLog.Install();
        // The sound device opens on a worker while the window opens here.
        SoundDevice.OpenAhead();
        // Always run: Raylib would otherwise stop the frame loop while the window is minimised, and with it a second
        // start's hand-over, due reminders and the automation interface; the sound holds by itself then (IsAway).
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady())
        {
            SoundDevice.Close();
            throw new InvalidOperationException("the window could not be opened (is DISPLAY set?)");
        }
        Rl.SetExitKey(KeyboardKey.Null);
        Place(placement);
        var at = Rl.GetWindowPosition();
        windowed = ((int)at.X, (int)at.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        if (fullScreen || placement?.FullScreen == true) FullScreen = true;
        Log.Info($"Window open: {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()} at {(int)Rl.GetWindowPosition().X},{(int)Rl.GetWindowPosition().Y}" +
                 (FullScreen ? $", full screen on monitor {Rl.GetCurrentMonitor()}" : ""));
        var audioLines = SoundDevice.Open();
        if (!Rl.IsAudioDeviceReady()) Log.Info("No sound device: the program runs silent");
        else
        {
            // Which device the sound goes to, once: Raylib names its backend and the output format.
            string Part(string key) => audioLines.FirstOrDefault(l => l.Contains(key, StringComparison.Ordinal)) is { } l
                ? l[(l.IndexOf(':') + 1)..].Trim() : "?";
            Log.Info($"Sound device: {Part("> Backend")}, {Part("> Sample rate")} Hz, {Part("> Channels")} channels");
        }
    }

    /// <summary>Puts the window where it last was, when that is still on a monitor; else centres it on the first.</summary>
    void Place(WindowPlacement? placement)
    {
        if (placement == null) return;
        var monitors = new List<(int, int, int, int)>();
        for (int i = 0; i < Rl.GetMonitorCount(); i++)
        {
            var p = Rl.GetMonitorPosition(i);
            monitors.Add(((int)p.X, (int)p.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i)));
        }
        var (x, y, w, h, centred) = placement.On(monitors);
        if (w != Rl.GetScreenWidth() || h != Rl.GetScreenHeight()) Rl.SetWindowSize(w, h);
        Rl.SetWindowPosition(x, y);
        if (centred) Log.Info($"The kept window place {placement.X},{placement.Y} is on no monitor: the window is centred");
    }

    public bool FullScreen
    {
        get => !closed && Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (closed || value == FullScreen) return;
            if (value) NoteWindowed();
            // Borderless on the monitor the window is on, at that monitor's own mode: no mode change, quick to leave.
            Rl.ToggleBorderlessWindowed();
            Log.Info(value ? $"Full screen on monitor {Rl.GetCurrentMonitor()} ({Rl.GetMonitorWidth(Rl.GetCurrentMonitor())}x{Rl.GetMonitorHeight(Rl.GetCurrentMonitor())})"
                : $"Full screen left: {windowed.Width}x{windowed.Height} at {windowed.X},{windowed.Y}");
        }
    }

    public void BringToFront()
    {
        if (closed) return;
        if (Rl.IsWindowMinimized()) Rl.RestoreWindow();
        Rl.SetWindowFocused();
        Log.Info("Window brought to the front");
    }

    void NoteWindowed()
    {
        if (Rl.IsWindowState(ConfigFlags.BorderlessWindowMode) || Rl.IsWindowMinimized()) return;
        var at = Rl.GetWindowPosition();
        windowed = ((int)at.X, (int)at.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
    }

    /// <summary>Gives the window the picture that docks and task switchers show for it (_NET_WM_ICON on X11); a
    /// missing or unreadable file leaves the desktop's default.</summary>
    public void SetIcon(string pngPath, int size = 128)
    {
        var image = File.Exists(pngPath) ? Rl.LoadImage(pngPath) : default;
        if (image.Width == 0)
        {
            Log.Info($"No window icon: {pngPath} could not be read");
            return;
        }
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        if (image.Width != size || image.Height != size) Rl.ImageResize(ref image, size, size);
        Rl.SetWindowIcon(image);
        Rl.UnloadImage(image);
    }

    /// <summary>Made before the window when given to the constructor, so an engine can be made with it meanwhile.</summary>
    public WindowInput Input { get; }
    public DrawListRenderer Renderer => closed ? throw new ObjectDisposedException(nameof(WindowHost)) : renderer ??= new DrawListRenderer(text.Result);
    public long TextRasterisations => text.Result.Rasterisations;

    /// <summary>What the window holds on the devices now: GPU copies of pictures, rasterised texts, decoded sounds.</summary>
    public DeviceCounts Counts => new(renderer?.Textures.Live ?? 0, renderer?.Texts.Count ?? 0,
        modules.OfType<AudioDeviceModule>().Sum(m => m.LoadedSounds),
        renderer?.Textures.LiveNames() ?? [], modules.OfType<AudioDeviceModule>().SelectMany(m => m.LoadedNames()).ToList());

    /// <summary>Creates and installs every window module of this assembly, in the order of their type names.</summary>
    EngineRuntime? installedOn;

    public void InstallModules(EngineRuntime runtime)
    {
        // The window reads its drawn frames back itself: the engine need not paint them in software.
        runtime.Options.Host.HostReadsBack = true;
        installedOn = runtime;
        runtime.Screen.Window = this;
        runtime.Resources.Released += assets => renderer?.Textures.Release(assets);
        var types = typeof(IWindowModule).Assembly.GetTypes()
            .Where(t => typeof(IWindowModule).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var t in types)
        {
            try
            {
                var m = (IWindowModule)Activator.CreateInstance(t)!;
                m.Install(runtime);
                modules.Add(m);
            }
            catch (Exception ex) { Log.Exception(ex, $"window module {t.Name}"); }
        }
    }

    /// <summary>Runs frames until the window is closed, the program asks to quit or <paramref name="stop"/> fires.
    /// <paramref name="beforeFrame"/> runs on the main thread before each frame (the automation queue);
    /// <paramref name="afterFrame"/> once the frame is drawn and on screen, before the loop waits for the next.</summary>
    public void Run(EngineRuntime runtime, CancellationToken stop = default, Action? beforeFrame = null, Action? afterFrame = null)
    {
        var ui = runtime.Module<UiModule>();
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!stop.IsCancellationRequested && !runtime.QuitRequested && !Rl.WindowShouldClose())
        {
            ApplyTiming();
            runtime.Screen.Width = Math.Max(1, Rl.GetScreenWidth());
            runtime.Screen.Height = Math.Max(1, Rl.GetScreenHeight());
            beforeFrame?.Invoke();
            double now = clock.Elapsed.TotalSeconds;
            runtime.Step(now - last);
            last = now;
            if (runtime.InputFrame.KeysPressed.Contains(KeyCode.F11)) FullScreen = !FullScreen;
            NoteWindowed();
            double drawnAt = clock.Elapsed.TotalSeconds;
            if (Skipping.ShouldDraw(ui.LastFrame, drawnAt, ScreenCapture.HasPending))
            {
                Rl.BeginDrawing();
                Renderer.Draw(ui.LastFrame, runtime.Screen.Height);
                if (ScreenCapture.HasPending) ReadBack();
                Rl.EndDrawing();
                Skipping.Shown(ui.LastFrame, drawnAt);
            }
            else
            {
                Renderer.Kept(ui.LastFrame);
                Rl.PollInputEvents();
            }
            afterFrame?.Invoke();
            pacer.Wait(fps);
            // Nothing is seen while minimised: a few frames a second keep the program answering at little cost.
            if (Rl.IsWindowMinimized()) Thread.Sleep(MinimisedFrameMilliseconds);
        }
    }

    /// <summary>Which frames are drawn; see <see cref="FrameSkipping"/>.</summary>
    public FrameSkipping Skipping { get; } = new();

    void ApplyTiming()
    {
        if (Time.VSyncCount != vsync)
        {
            vsync = Time.VSyncCount;
            if (vsync > 0) Rl.SetWindowState(ConfigFlags.VSyncHint); else Rl.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (Time.TargetFrameRate != fps)
        {
            // The pacer holds the rate, drawn frame or not; Raylib only draws.
            fps = Time.TargetFrameRate;
            Rl.SetTargetFPS(0);
        }
    }

    /// <summary>Copies the drawn frame (before it is shown) and hands it to the pending read-back requests: each
    /// rectangle read on its own from the back buffer, or the whole screen cut up when GL cannot be called directly.</summary>
    unsafe void ReadBack()
    {
        Rlgl.DrawRenderBatchActive();
        int fw = Rl.GetRenderWidth(), fh = Rl.GetRenderHeight();
        if (FrameReadBack.Available)
        {
            ScreenCapture.Fulfil(r => FrameReadBack.Read(r, fw, fh));
            return;
        }
        var image = Rl.LoadImageFromScreen();
        byte[]? screen = null;
        try
        {
            int w = image.Width, h = image.Height;
            // Pooled: the requests get their own crops, so the whole screen is needed only while they are cut.
            screen = System.Buffers.ArrayPool<byte>.Shared.Rent(w * h * 4);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Marshal.Copy((IntPtr)image.Data, screen, 0, w * h * 4);
            var pixels = screen;
            ScreenCapture.Fulfil(r =>
            {
                var rgba = SoftwarePainter.Crop(pixels, w, h, r, out int cw, out int ch);
                return (cw, ch, rgba);
            });
        }
        finally
        {
            Rl.UnloadImage(image);
            if (screen != null) System.Buffers.ArrayPool<byte>.Shared.Return(screen);
        }
    }

    /// <summary>Closes down: the engine's quit steps and settings, window modules in reverse, the devices, the window.</summary>
    public void Close(EngineRuntime? runtime)
    {
        if (closed) return;
        NoteWindowed();
        if (keepPlacementIn != null) new WindowPlacement(windowed.X, windowed.Y, windowed.Width, windowed.Height, FullScreen).Write(keepPlacementIn);
        closed = true;
        if (installedOn?.Screen.Window == this) installedOn.Screen.Window = null;
        runtime?.Shutdown();
        for (int i = modules.Count - 1; i >= 0; i--)
        {
            try { modules[i].Shutdown(); }
            catch (Exception ex) { Log.Exception(ex, $"window module {modules[i].GetType().Name} shutdown"); }
        }
        modules.Clear();
        renderer?.Dispose();
        renderer = null;
        if (installedOn != null) installedOn.Options.Host.HostReadsBack = false;
        installedOn = null;
        Input.Dispose();
        SoundDevice.Close();
        Rl.CloseWindow();
    }

    public void Dispose() => Close(null);
}

/// <summary>Device copies the window holds: pictures on the GPU, rasterised texts, decoded sounds.</summary>
public readonly record struct DeviceCounts(int Textures, int Texts, int Sounds, IReadOnlyList<string> TextureNames, IReadOnlyList<string> SoundNames);
