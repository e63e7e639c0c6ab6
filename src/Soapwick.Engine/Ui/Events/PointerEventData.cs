using System.Numerics;

namespace Soapwick.Engine;

/// <summary>One pointer (a finger, or the mouse as finger 0) as the event system sees it. Positions are screen
/// pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>The object that took the press (its down handler), or null.</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object under the pointer when it went down (whether or not it took the press).</summary>
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The top-most graphic under the pointer.</summary>
    public SceneObject? PointerCurrentRaycast { get; set; }
    /// <summary>Mouse wheel movement this frame (y: away from the user is positive).</summary>
    public Vector2 ScrollDelta { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public bool IsPressed { get; set; }
    public int ClickCount { get; set; }
    public MouseButton Button { get; init; } = MouseButton.Left;
    /// <summary>Objects the pointer is inside, from the entered object up to its roots.</summary>
    public List<SceneObject> Hovered { get; } = new();
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
}
