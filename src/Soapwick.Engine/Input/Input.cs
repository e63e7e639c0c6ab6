using System.Numerics;

namespace Soapwick.Engine;

/// <summary>The input of the current frame. Screen pixels with the origin at the bottom-left, y up.</summary>
public static class Input
{
    static InputFrame Frame => EngineRuntime.Require().InputFrame;

    public static int TouchCount => Frame.Touches.Count;
    public static Touch GetTouch(int index) => Frame.Touches[index];
    public static IReadOnlyList<Touch> Touches => Frame.Touches;

    public static Vector2 MousePosition => Frame.MousePosition;
    public static bool GetMouseButton(int button) => Frame.MouseHeld[button];
    public static bool GetMouseButtonDown(int button) => Frame.MousePressed[button];
    public static bool GetMouseButtonUp(int button) => Frame.MouseReleased[button];
    public static float ScrollDelta => Frame.ScrollDelta;

    public static bool GetKey(KeyCode key) => Frame.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Frame.KeysPressed.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Frame.KeysReleased.Contains(key);

    /// <summary>The phone's back key: released this frame (Escape on the desktop).</summary>
    public static bool BackKeyReleased => GetKeyUp(KeyCode.Escape);
}
