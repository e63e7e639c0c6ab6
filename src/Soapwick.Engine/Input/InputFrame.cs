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
