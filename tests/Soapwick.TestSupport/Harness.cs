using System.Numerics;
using System.Reflection;
using Soapwick.Engine;

namespace Soapwick.TestSupport;

/// <summary>
/// Boots the engine headless with a temporary data folder and the process-wide state of every loaded assembly reset, steps it in app time, finds objects, injects touches
/// and the back key, reads the log, and shuts down cleanly (deleting the data folder) when disposed.
/// </summary>
public sealed class Harness : IDisposable
{
    readonly long firstLogLine;
    readonly bool ownsData;
    readonly string? ownContent;

    Harness(EngineRuntime runtime, string dataDir, bool ownsData, string? ownContent, double step, long firstLogLine)
    {
        Runtime = runtime;
        DataDir = dataDir;
        this.ownsData = ownsData;
        this.ownContent = ownContent;
        Host = new HeadlessHost(runtime, step);
        this.firstLogLine = firstLogLine;
    }

    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public ScriptedInput Input => (ScriptedInput)Runtime.Options.Input!;
    public string DataDir { get; }
    public string ContentDir => Runtime.Content.Directory;

    /// <param name="contentDir">The resources root; an empty temporary folder when null.</param>
    /// <param name="dataDir">Reuse a data folder (to test a second start); a new temporary one when null.</param>
    public static Harness Boot(string? contentDir = null, string? startScene = null, string? dataDir = null,
        IEnumerable<Assembly>? assemblies = null, double step = 1.0 / 60.0, int width = 1560, int height = 720,
        Action<EngineRuntime>? beforeStart = null)
    {
        // A fresh process for every boot: the program runs once per process, the tests many times.
        ProcessState.ResetAll();
        long firstLogLine = Log.NextLineNumber;
        bool ownsData = dataDir == null;
        dataDir ??= TempFolder.Create("soapwick-data");
        string? ownContent = contentDir == null ? TempFolder.Create("soapwick-content") : null;
        contentDir ??= ownContent!;
        var runtime = new EngineRuntime(new EngineOptions
        {
            ContentDirectory = contentDir,
            DataDirectory = dataDir,
            Assemblies = (assemblies ?? []).ToList(),
            Input = new ScriptedInput(),
            ScreenWidth = width,
            ScreenHeight = height,
            QuietConsole = true,
        });
        var harness = new Harness(runtime, dataDir, ownsData, ownContent, step, firstLogLine);
        beforeStart?.Invoke(runtime);
        runtime.Start(startScene);
        return harness;
    }

    public void Frames(int count = 1) => Host.RunFrames(count);
    public void Seconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Steps until the condition holds; fails the test with <paramref name="what"/> if it does not in time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 30, string what = "the condition")
    {
        if (!Host.RunUntil(condition, maxSeconds))
            throw new TimeoutException($"{what} did not happen within {maxSeconds} s of app time (frame {Runtime.Clock.FrameCount}).");
    }

    /// <summary>Steps frames until background work (file reads, web requests, decoding) makes the condition hold,
    /// bounded by wall-clock time: headless frames are so fast that app time alone would give a worker no chance.</summary>
    public void WaitFor(Func<bool> condition, double maxRealSeconds = 20, string what = "the background work")
    {
        bool StepUnlessDone()
        {
            if (condition()) return true;
            Frames(1);
            return false;
        }
        if (!Poll.TryUntil(StepUnlessDone, TimeSpan.FromSeconds(maxRealSeconds), TimeSpan.FromMilliseconds(1)))
            throw new TimeoutException($"{what} did not finish within {maxRealSeconds} s (frame {Runtime.Clock.FrameCount}).");
    }

    /// <summary>An active object by name or path; fails with the list of roots when it is missing.</summary>
    public SceneObject Find(string nameOrPath) =>
        SceneObject.Find(nameOrPath) ?? throw new InvalidOperationException(
            $"no active object \"{nameOrPath}\" in scene \"{Runtime.Scenes.ActiveSceneName}\"; roots: " +
            string.Join(", ", Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).Select(o => o.Name)));

    public T Get<T>(string nameOrPath) where T : class =>
        Find(nameOrPath).GetComponent<T>() ?? throw new InvalidOperationException($"{nameOrPath} has no {typeof(T).Name}");

    /// <summary>Lines logged since this harness booted.</summary>
    public IReadOnlyList<LogLine> LogLines => Log.Since(firstLogLine);
    public bool LogContains(string text) => LogLines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
    public IEnumerable<string> Errors => LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>The phone's back key: pressed in one frame, released in the next.</summary>
    public void PressBack() => Frames(Input.Key(KeyCode.Escape));

    /// <summary>Finger 0 (and the mouse) down at a screen point (bottom-left origin), held one frame, then up.</summary>
    public void TapScreen(Vector2 position) => Frames(Input.Tap(position));

    /// <summary>Finger 0 down at the first point, through the others over <paramref name="seconds"/> of app time, up at the last.</summary>
    public void DragScreen(IReadOnlyList<Vector2> points, double seconds)
    {
        if (points.Count == 0) return;
        Frames(Input.Drag(points, seconds, Host.StepSeconds));
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        if (ownsData) TempFolder.Delete(DataDir);
        if (ownContent != null) TempFolder.Delete(ownContent);
    }
}
