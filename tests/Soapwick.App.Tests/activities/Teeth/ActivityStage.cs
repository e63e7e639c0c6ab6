using Quillon.Dev;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.activities;

/// <summary>
/// "GameScene" of the repository's content started on one activity of the ring, as the main menu leaves it: its main
/// camera sits at the origin with 5 units of half-height on a 1560×720 screen, so a unit is 72 pixels.
/// </summary>
sealed class ActivityStage : IDisposable
{
    public const float PixelsPerUnit = 72f;
    public readonly Harness H;
    public readonly ActivityLoader Loader;

    public ActivityStage(int gameIndex)
    {
        H = AppBoot.Boot(AppBoot.RepoContent, startScene: "GameScene", beforeStart: _ =>
        {
            ListDataManager.activityName = ActivityNames.GAME;
            GlobalSession.nGameIndex = gameIndex;
        });
        Loader = H.Get<ActivityLoader>("ActivityRoot");
        H.Frames(1);
        var camera = Camera.Main!.Transform.Position;
        if (camera.X != 0 || camera.Y != 0 || Camera.Main.OrthographicSize != 5)
            throw new InvalidOperationException($"the drags assume the main camera at the origin with half-height 5, not {camera}");
    }

    /// <summary>The activity object the host shows now.</summary>
    public SceneObject Activity => Loader.activityObj ?? throw new InvalidOperationException("the host shows no activity");

    public static Vector2 Screen(Vector2 world) => new(780 + world.X * PixelsPerUnit, 360 + world.Y * PixelsPerUnit);
    public static Vector2 Screen(Vector3 world) => Screen(new Vector2(world.X, world.Y));

    /// <summary>Runs until the host's ending task has started (the activity called ShowEnding).</summary>
    public void RunUntilEnding(double maxSeconds = 15) =>
        H.RunUntil(() => Loader.corEnding != null, maxSeconds, "the activity's ShowEnding");

    /// <summary>Queues finger <paramref name="finger"/> down at the first world point, moving through the others over
    /// <paramref name="seconds"/>, up at the last; returns the frames queued (the caller runs them).</summary>
    public int QueueDrag(IReadOnlyList<Vector2> worldPoints, double seconds, int finger = 0)
    {
        var points = worldPoints.Select(Screen).ToArray();
        int moves = Math.Max(1, (int)Math.Round(seconds / H.Host.StepSeconds));
        H.Input.Enqueue(f => Touch(f, finger, TouchPhase.Began, points[0], points[0]));
        var prev = points[0];
        for (int i = 1; i <= moves; i++)
        {
            var p = Along(points, (float)i / moves);
            var from = prev;
            H.Input.Enqueue(f => Touch(f, finger, p == from ? TouchPhase.Stationary : TouchPhase.Moved, p, from));
            prev = p;
        }
        var end = points[^1];
        H.Input.Enqueue(f => Touch(f, finger, TouchPhase.Ended, end, end));
        return moves + 2;
    }

    /// <summary>A drag in world points, run to its end.</summary>
    public void Drag(IReadOnlyList<Vector2> worldPoints, double seconds) => H.Frames(QueueDrag(worldPoints, seconds));

    static void Touch(InputFrame f, int finger, TouchPhase phase, Vector2 p, Vector2 from)
    {
        if (finger == 0)
        {
            f.MousePosition = p;
            if (phase == TouchPhase.Began) f.MousePressed[0] = true;
            if (phase == TouchPhase.Ended) f.MouseReleased[0] = true;
        }
        f.Touches.Add(new Touch(finger, phase, p, p - from));
    }

    static Vector2 Along(Vector2[] points, float t)
    {
        if (points.Length == 1) return points[0];
        float scaled = t * (points.Length - 1);
        int i = Math.Min((int)scaled, points.Length - 2);
        return Vector2.Lerp(points[i], points[i + 1], scaled - i);
    }

    public void Dispose() => H.Dispose();
}

/// <summary>Which clips the audio sources start, in order, watched frame by frame.</summary>
sealed class SoundWatch
{
    readonly Dictionary<AudioSource, (string? Clip, float Time, bool Playing)> last = new();
    public readonly List<string> Started = new();

    /// <summary>Looks at every source once; call it after each frame.</summary>
    public void Look()
    {
        foreach (var s in SceneObject.FindObjectsOfType<AudioSource>(includeInactive: true))
        {
            string? clip = s.Clip?.ResourcePath;
            bool playing = s.IsPlaying;
            last.TryGetValue(s, out var before);
            bool fresh = playing && (!before.Playing || before.Clip != clip || s.Time < before.Time);
            if (fresh && clip != null) Started.Add(clip[(clip.LastIndexOf('/') + 1)..]);
            last[s] = (clip, s.Time, playing);
        }
    }

    /// <summary>Steps frames one at a time, looking after each.</summary>
    public void Frames(Harness h, int count)
    {
        for (int i = 0; i < count; i++) { h.Frames(1); Look(); }
    }
}
