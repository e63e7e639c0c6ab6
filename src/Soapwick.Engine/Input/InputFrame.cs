using System.Numerics;

namespace Soapwick.Engine;

/// <summary>What the host saw of the user during one frame: touches, the mouse, keys, and changes of focus
/// or visibility. Screen pixels with the origin at the bottom-left.</summary>
public sealed class InputFrame
{
    public List<Touch> Touches { get; } = new();
    public Vector2 MousePosition { get; set; }
    public bool[] MouseHeld { get; } = new bool[3];
    public bool[] MousePressed { get; } = new bool[3];
    public bool[] MouseReleased { get; } = new bool[3];
    public float ScrollDelta { get; set; }
    public HashSet<KeyCode> KeysHeld { get; } = new();
    public HashSet<KeyCode> KeysPressed { get; } = new();
    public HashSet<KeyCode> KeysReleased { get; } = new();
    /// <summary>The window gained (true) or lost (false) focus this frame.</summary>
    public bool? FocusChanged { get; set; }
    /// <summary>The program was paused (true, minimised) or resumed (false) this frame.</summary>
    public bool? PauseChanged { get; set; }
}

/// <summary>Gives the frame loop one <see cref="InputFrame"/> per frame.</summary>
public interface IInputSource
{
    InputFrame NextFrame();
}

/// <summary>Input scripted by tests and the automation interface: frames queued ahead, an empty frame when none.
/// The mouse position and held buttons and keys carry over from frame to frame as with a real device.</summary>
public sealed class ScriptedInput : IInputSource
{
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

    public InputFrame NextFrame()
    {
        var frame = new InputFrame { MousePosition = mouse };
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
        return frame;
    }
}
