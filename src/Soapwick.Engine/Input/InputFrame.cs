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

    /// <summary>Empties the frame for reuse, keeping its storage.</summary>
    public void Reset()
    {
        Touches.Clear();
        MousePosition = default;
        Array.Clear(MouseHeld);
        Array.Clear(MousePressed);
        Array.Clear(MouseReleased);
        ScrollDelta = 0;
        KeysHeld.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        FocusChanged = null;
        PauseChanged = null;
    }

    /// <summary>Makes this frame a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(InputFrame other)
    {
        Reset();
        Touches.AddRange(other.Touches);
        MousePosition = other.MousePosition;
        Array.Copy(other.MouseHeld, MouseHeld, 3);
        Array.Copy(other.MousePressed, MousePressed, 3);
        Array.Copy(other.MouseReleased, MouseReleased, 3);
        ScrollDelta = other.ScrollDelta;
        KeysHeld.UnionWith(other.KeysHeld);
        KeysPressed.UnionWith(other.KeysPressed);
        KeysReleased.UnionWith(other.KeysReleased);
        FocusChanged = other.FocusChanged;
        PauseChanged = other.PauseChanged;
    }
}

/// <summary>Gives the frame loop one <see cref="InputFrame"/> per frame.</summary>
public interface IInputSource
{
    /// <summary>A new frame, the caller's to keep.</summary>
    InputFrame NextFrame();

    /// <summary>Fills <paramref name="into"/> (emptied first) with the next frame: the frame loop keeps two frames and
    /// fills them in turn rather than taking a new one each frame. Sources that can fill in place override this.</summary>
    void NextFrame(InputFrame into) => into.CopyFrom(NextFrame());
}
