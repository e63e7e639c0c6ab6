using System.Reflection;

namespace Soapwick.Engine;

/// <summary>
/// One running engine: its clock, scenes, frame tasks, resources, stored settings, localisation and input.
/// There is one per process (<see cref="Current"/>); hosts drive it by calling <see cref="Step"/> once a frame.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    readonly List<(int Index, FramePhase Phase, string Name, Action Run)> passes = new();
    // The passes of each phase in running order, rebuilt when a pass is added so the frame walks them without a copy.
    readonly (string Name, Action Run)[][] passesByPhase =
        Enum.GetValues<FramePhase>().Select(_ => Array.Empty<(string, Action)>()).ToArray();
    readonly IInputSource input;
    bool quitDone;

    [ProcessWide("set by the one running engine and cleared when it is disposed")]
    public static EngineRuntime? Current { get; private set; }

    internal static EngineRuntime Require() => Current ?? throw new InvalidOperationException("no engine is running");

    public EngineRuntime(EngineOptions options)
    {
        if (Current != null) throw new InvalidOperationException("an engine is already running in this process");
        Options = options;
        Log.ToConsole = !options.QuietConsole;
        Directory.CreateDirectory(options.DataDirectory);
        WriteGuard.AddRoot(options.DataDirectory);
        var logs = options.LogDirectory ?? Path.Combine(options.DataDirectory, "logs");
        WriteGuard.AddRoot(logs);
        Log.OpenFileIn(logs);
        Content = new ContentRoot(options.ContentDirectory);
        Clock = new FrameClock();
        Tasks = new FrameScheduler(Clock);
        Steps = new ComponentSteps();
        Destroyer = new Destroyer(Clock);
        Scenes = new SceneManager(Content);
        Resources = new ResourceStore(Content);
        Scenes.SceneLoaded += _ => Resources.SceneChanged();
        Settings = new SettingsStore(Path.Combine(options.DataDirectory, "settings.json"));
        Localization = LocalizationTable.Read(Content);
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight, CutoutLeft = options.CutoutLeft };
        input = options.Input ?? new ScriptedInput();
        foreach (var a in options.Assemblies) ComponentTypes.Register(a);
        Current = this;
        Log.Info($"Engine started: content {Content.Directory}, data {options.DataDirectory}");
        InstallModules();
    }

    public EngineOptions Options { get; }
    public ContentRoot Content { get; }
    public FrameClock Clock { get; }
    public FrameScheduler Tasks { get; }
    public SceneManager Scenes { get; }
    public ResourceStore Resources { get; }
    public SettingsStore Settings { get; }
    public LocalizationTable Localization { get; }
    public ScreenInfo Screen { get; }
    /// <summary>This frame's input. The loop refills it two frames later: copy what must last longer.</summary>
    public InputFrame InputFrame { get; private set; } = new();
    InputFrame spareInputFrame = new();
    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }
    // The window's own focus and minimised state, as the host reports them; a platform dialog's focus change
    // (NotifyFocus) is not the window going away.
    bool windowFocused = true, windowMinimised;

    /// <summary>The window is minimised or another window has the focus: sound and video hold until it is back.</summary>
    public bool IsAway => !windowFocused || windowMinimised;
    public bool QuitRequested { get; private set; }
    internal ComponentSteps Steps { get; }
    /// <summary>Enabled components by type, for per-frame passes.</summary>
    public ComponentRegistry Components => Steps.Registry;
    internal Destroyer Destroyer { get; }

    readonly Dictionary<Type, object> modules = new();

    void InstallModules()
    {
        var types = Options.Assemblies.Prepend(typeof(EngineRuntime).Assembly).Distinct()
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(IEngineModule).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in types)
        {
            var module = (IEngineModule)Activator.CreateInstance(type)!;
            modules[type] = module;
            module.Install(this);
        }
    }

    /// <summary>The installed module of type <typeparamref name="T"/>.</summary>
    public T Module<T>() where T : class, IEngineModule =>
        modules.TryGetValue(typeof(T), out var m) ? (T)m : throw new InvalidOperationException($"module {typeof(T).Name} is not installed");

    /// <summary>Runs the start-up entry points of the app's assemblies, then loads the start scene.</summary>
    public void Start(string? startScene)
    {
        RunStartupEntryPoints();
        if (startScene != null)
        {
            Scenes.Load(startScene);
            Scenes.ApplyPending();
        }
    }

    /// <summary>Reads the start scene and lets its components prepare what they need first
    /// (<see cref="PrepareAheadAttribute"/>). Safe on a worker thread before <see cref="Start"/>, while the host opens;
    /// a scene that cannot be read is left to the load, which reports it.</summary>
    public void PrepareAhead(string startScene)
    {
        if (!Scenes.Exists(startScene)) return;
        SceneData data;
        try { data = ContentReader.ReadScene(startScene, Scenes.FileOf(startScene), Content); }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException) { return; }
        var pending = new Stack<ObjectNode>(data.Roots);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            foreach (var child in node.Children) pending.Push(child);
            foreach (var component in node.Components)
            {
                foreach (var method in component.Type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (method.GetCustomAttribute<PrepareAheadAttribute>() == null) continue;
                    var fields = component.Fields.Where(f => f.Value is PlainValue)
                        .GroupBy(f => f.Member.Name).ToDictionary(g => g.Key, g => ((PlainValue)g.Last().Value).Value);
                    try { method.Invoke(null, [fields]); }
                    catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or TargetParameterCountException)
                    {
                        Log.Exception(ex.InnerException ?? ex, $"preparing ahead {component.Type.Name}.{method.Name}");
                    }
                }
            }
        }
    }

    void RunStartupEntryPoints()
    {
        var methods = Options.Assemblies
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (Method: m, Attr: m.GetCustomAttribute<StartupEntryPointAttribute>()))
            .Where(x => x.Attr != null)
            .OrderBy(x => x.Attr!.Order).ThenBy(x => x.Method.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(x => x.Method.Name, StringComparer.Ordinal);
        foreach (var (method, _) in methods)
        {
            try { method.Invoke(null, null); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"start-up {method.DeclaringType!.Name}.{method.Name}"); }
        }
    }

    /// <summary>Adds the pass <paramref name="name"/>; its phase and its place in the phase come from
    /// <see cref="FramePasses.Order"/>, which must name it.</summary>
    public void AddPass(string name, Action run)
    {
        var place = FramePasses.Find(name) ?? throw new InvalidOperationException($"the pass \"{name}\" has no place in FramePasses.Order");
        if (HasPass(name)) throw new InvalidOperationException($"the pass \"{name}\" is already installed");
        int at = passes.FindIndex(p => p.Index > place.Index);
        passes.Insert(at < 0 ? passes.Count : at, (place.Index, place.Phase, name, run));
        passesByPhase[(int)place.Phase] = passes.Where(p => p.Phase == place.Phase).Select(p => (p.Name, p.Run)).ToArray();
    }

    public bool HasPass(string name) => passes.Any(s => s.Name == name);

    /// <summary>The installed passes in the order they run, for tests and diagnostics.</summary>
    public IReadOnlyList<(FramePhase Phase, string Name)> Passes => passes.Select(p => (p.Phase, p.Name)).ToList();

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds. The whole frame order is here.</summary>
    public void Step(double unscaledDelta)
    {
        Clock.BeginFrame(unscaledDelta);

        // 1. Input and focus.
        // Two frames filled in turn: last frame's input stays intact while this one is read.
        (InputFrame, spareInputFrame) = (spareInputFrame, InputFrame);
        input.NextFrame(InputFrame);
        bool wasAway = IsAway;
        if (InputFrame.FocusChanged is bool focus) { windowFocused = focus; NotifyFocus(focus); }
        if (InputFrame.PauseChanged is bool pause) { windowMinimised = pause; NotifyPause(pause); }
        if (IsAway != wasAway)
            Log.Info(IsAway ? $"The window is away ({(windowMinimised ? "minimised" : "not focused")}): sound and video hold"
                : "The window is back: sound and video go on");
        RunPasses(FramePhase.Input);

        // 2. Pending adds: start steps of components enabled since the last frame.
        Steps.RunStarts();

        // 3. Every-frame steps, then animation.
        Steps.RunUpdates();
        RunPasses(FramePhase.Update);

        // 4. Frame tasks, tweens, contacts.
        Tasks.RunFrame();
        RunPasses(FramePhase.Tweens);
        RunPasses(FramePhase.Physics);

        // 5. Late steps, then layout.
        Steps.RunLateUpdates();
        RunPasses(FramePhase.Late);

        // 6. End-of-frame waits.
        Tasks.RunEndOfFrame();

        // 7. Destruction and scene changes.
        Destroyer.RunDue();
        Scenes.ApplyPending();

        // 8. Drawing.
        RunPasses(FramePhase.Render);
    }

    void RunPasses(FramePhase phase)
    {
        // A pass added while this phase runs replaces the array, not this walk of it: it runs from the next frame.
        foreach (var (name, run) in passesByPhase[(int)phase])
        {
            try { run(); }
            catch (Exception ex) { Log.Exception(ex, $"pass {name}"); }
        }
    }

    /// <summary>Sends focus gained (true) or lost (false) to every enabled component, once per change. Hosts call it
    /// for the window's focus; a modal system dialog of the platform calls it around itself, as on a phone.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        if (hasFocus == HasFocus) return;
        HasFocus = hasFocus;
        Steps.Focus(hasFocus);
    }

    /// <summary>Sends pause (true) or resume (false) to every enabled component, once per change.</summary>
    public void NotifyPause(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        Steps.Pause(paused);
    }

    /// <summary>Asks the host to close the program after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Closes down: quit steps, every object destroyed, settings saved, log closed. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (quitDone) return;
        quitDone = true;
        Steps.Quit();
        Scenes.UnloadAll();
        Tasks.StopEverything();
        Settings.Save();
        Log.Info("Engine stopped");
        Log.CloseFile();
        if (Current == this) Current = null;
    }

    public void Dispose() => Shutdown();
}
