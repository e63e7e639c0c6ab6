using System.Numerics;

namespace Soapwick.Engine;

/// <summary>Input scripted by tests and the automation interface: frames queued ahead, an empty frame when none.
/// The mouse position and held buttons and keys carry over from frame to frame as with a real device.
/// Gestures (tap, drag, key) are queued here so the harness and the automation interface play them alike.</summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>The longest drag queued at once, in frames (an hour at 60 frames a second): an unbounded count from
    /// outside would queue frames until memory runs out.</summary>
    public const int MaxDragFrames = 60 * 60 * 60;

    readonly Queue<Action<InputFrame>> queued = new();
    readonly object gate = new();
    Vector2 mouse;
    readonly bool[] held = new bool[3];
    readonly HashSet<KeyCode> keysHeld = new();

    /// <summary>Queues changes for one future frame (in order); safe from any thread.</summary>
    public void Enqueue(Action<InputFrame> frame)
    {
        lock (gate) queued.Enqueue(frame);
    }

    public int Pending { get { lock (gate) return queued.Count; } }

    /// <summary>Queues a gesture's frames together, so a gesture queued from another thread at the same time cannot
    /// fall between them.</summary>
    void EnqueueAll(List<Action<InputFrame>> frames)
    {
        lock (gate) foreach (var f in frames) queued.Enqueue(f);
    }

    /// <summary>Finger 0 (and the mouse) down at a screen point, held one frame, then up. Returns the frames queued.</summary>
    public int Tap(Vector2 position)
    {
        EnqueueAll([f => Press(f, position), f => Release(f, position)]);
        return 2;
    }

    /// <summary>A key pressed in one frame and released in the next. Returns the frames queued.</summary>
    public int Key(KeyCode key)
    {
        EnqueueAll([f => f.KeysPressed.Add(key), f => f.KeysReleased.Add(key)]);
        return 2;
    }

    /// <summary>Finger 0 down at the first point, moved through the others over <paramref name="seconds"/> (at least one
    /// frame of <paramref name="frameSeconds"/>), up at the last. Returns the frames queued.</summary>
    public int Drag(IReadOnlyList<Vector2> points, double seconds, double frameSeconds)
    {
        if (points.Count == 0) throw new ArgumentException("a drag needs at least one point", nameof(points));
        double count = Math.Round(seconds / frameSeconds);
        if (double.IsNaN(count) || count > MaxDragFrames)
            throw new ArgumentOutOfRangeException(nameof(seconds), $"a drag lasts at most {MaxDragFrames} frames");
        int moves = Math.Max(1, (int)count);
        var path = points.ToArray();
        var frames = new List<Action<InputFrame>>(moves + 2) { f => Press(f, path[0]) };
        var last = path[0];
        for (int i = 1; i <= moves; i++)
        {
            var p = PointAlong(path, (float)i / moves);
            var prev = last;
            frames.Add(f =>
            {
                f.MousePosition = p;
                f.MouseHeld[0] = true;
                f.Touches.Add(new Touch(0, p == prev ? TouchPhase.Stationary : TouchPhase.Moved, p, p - prev));
            });
            last = p;
        }
        var end = path[^1];
        frames.Add(f => Release(f, end));
        EnqueueAll(frames);
        return frames.Count;
    }

    static Vector2 PointAlong(Vector2[] points, float t)
    {
        if (points.Length == 1) return points[0];
        float scaled = t * (points.Length - 1);
        int i = Math.Min((int)scaled, points.Length - 2);
        return Vector2.Lerp(points[i], points[i + 1], scaled - i);
    }

    static void Press(InputFrame f, Vector2 p)
    {
        f.MousePosition = p;
        f.MousePressed[0] = true;
        f.Touches.Add(new Touch(0, TouchPhase.Began, p));
    }

    static void Release(InputFrame f, Vector2 p)
    {
        f.MousePosition = p;
        f.MouseReleased[0] = true;
        f.Touches.Add(new Touch(0, TouchPhase.Ended, p));
    }

    public InputFrame NextFrame()
    {
        var frame = new InputFrame();
        NextFrame(frame);
        return frame;
    }

    public void NextFrame(InputFrame frame)
    {
        frame.Reset();
        frame.MousePosition = mouse;
        Array.Copy(held, frame.MouseHeld, 3);
        frame.KeysHeld.UnionWith(keysHeld);
        Action<InputFrame>? change = null;
        lock (gate) if (queued.Count > 0) change = queued.Dequeue();
        change?.Invoke(frame);
        for (int b = 0; b < 3; b++)
        {
            if (frame.MousePressed[b]) frame.MouseHeld[b] = true;
            if (frame.MouseReleased[b]) frame.MouseHeld[b] = false;
        }
        frame.KeysHeld.UnionWith(frame.KeysPressed);
        frame.KeysHeld.ExceptWith(frame.KeysReleased);
        mouse = frame.MousePosition;
        Array.Copy(frame.MouseHeld, held, 3);
        keysHeld.Clear();
        keysHeld.UnionWith(frame.KeysHeld);
    }
}
