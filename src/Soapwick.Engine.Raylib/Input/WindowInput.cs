using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// The window's input as engine frames: the mouse's left button is finger 0 (Raylib does not report it as a touch),
/// further touch points are fingers 1 and up, keys, focus and minimising. A click whose press and release both fell
/// inside one frame (Raylib samples buttons once a frame, so it sees neither) is seen in the X server's raw button
/// events and replayed as a press this frame and a release the next; a key tapped so quickly is read from Raylib's
/// queue of key presses and replayed the same way. Frames queued on <see cref="Scripted"/>
/// (automation) take the pointer's place.
/// </summary>
public sealed class WindowInput : IInputSource, IDisposable
{
    RawClickWatcher? rawClicks;
    bool rawClicksOpened;

    static readonly Dictionary<KeyboardKey, KeyCode> KeyOf = KeyMap.Pairs.ToDictionary(p => p.Raylib, p => p.Key);

    readonly Dictionary<int, Vector2> fingers = new();
    readonly List<KeyCode> keysReleasedNext = [];
    Vector2 lastMouse;
    bool mouseDown, releaseNext, focused = true, minimised;

    public ScriptedInput Scripted { get; } = new();

    public InputFrame NextFrame()
    {
        var f = new InputFrame();
        NextFrame(f);
        return f;
    }

    public void NextFrame(InputFrame f)
    {
        f.Reset();
        int h = Rl.GetScreenHeight();
        var mouse = new Vector2(Rl.GetMouseX(), h - Rl.GetMouseY());
        f.MousePosition = mouse;
        ReadMouse(f, mouse);
        ReadTouches(f, h);
        foreach (var (key, rk) in KeyMap.Pairs)
        {
            if (Rl.IsKeyDown(rk)) f.KeysHeld.Add(key);
            if (Rl.IsKeyPressed(rk)) f.KeysPressed.Add(key);
            if (Rl.IsKeyReleased(rk)) f.KeysReleased.Add(key);
        }
        ReadQuickKeys(f);
        f.ScrollDelta = Rl.GetMouseWheelMove();
        bool nowFocused = Rl.IsWindowFocused(), nowMinimised = Rl.IsWindowMinimized();
        if (nowFocused != focused) { f.FocusChanged = nowFocused; focused = nowFocused; }
        if (nowMinimised != minimised) { f.PauseChanged = nowMinimised; minimised = nowMinimised; }
        if (Scripted.Pending > 0) Merge(f, Scripted.NextFrame());
    }

    /// <summary>Keys pressed and let go again since the last frame: Raylib's key state sees neither, but each press is
    /// in its queue. A tap on a loaded machine or a synthetic key (xdotool) is often that quick.</summary>
    void ReadQuickKeys(InputFrame f)
    {
        foreach (var key in keysReleasedNext) f.KeysReleased.Add(key);
        keysReleasedNext.Clear();
        for (int k; (k = Rl.GetKeyPressed()) != 0;)
        {
            if (KeyOf.TryGetValue((KeyboardKey)k, out var key) && f.KeysPressed.Add(key) && !Rl.IsKeyDown((KeyboardKey)k))
                keysReleasedNext.Add(key);
        }
    }

    void ReadMouse(InputFrame f, Vector2 mouse)
    {
        for (int b = 0; b < 3; b++)
        {
            var rb = (Raylib_cs.MouseButton)b;
            f.MouseHeld[b] = Rl.IsMouseButtonDown(rb);
            f.MousePressed[b] = Rl.IsMouseButtonPressed(rb);
            f.MouseReleased[b] = Rl.IsMouseButtonReleased(rb);
        }
        if (releaseNext)
        {
            releaseNext = false;
            f.MouseReleased[0] = true;
            f.MouseHeld[0] = false;
        }
        else if (SameFrameClick(f, mouse))
        {
            f.MousePressed[0] = true;
            f.MouseHeld[0] = true;
            releaseNext = true;
        }
        if (f.MousePressed[0]) f.Touches.Add(new Touch(0, TouchPhase.Began, mouse));
        else if (f.MouseReleased[0]) f.Touches.Add(new Touch(0, TouchPhase.Ended, mouse, mouse - lastMouse));
        else if (f.MouseHeld[0]) f.Touches.Add(new Touch(0, mouse == lastMouse ? TouchPhase.Stationary : TouchPhase.Moved, mouse, mouse - lastMouse));
        mouseDown = f.MouseHeld[0];
        lastMouse = mouse;
    }

    /// <summary>True when the server saw a whole left click since the last frame while Raylib saw none of it, with the
    /// pointer over the focused window.</summary>
    bool SameFrameClick(InputFrame f, Vector2 mouse)
    {
        if (!rawClicksOpened)
        {
            rawClicksOpened = true;
            rawClicks = RawClickWatcher.TryOpen();
            Log.Info(rawClicks != null ? "Window input: quick clicks are read from the X server's raw button events"
                : "Window input: no raw button events (no XInput 2); a click inside one frame may be missed");
        }
        var (presses, releases) = rawClicks?.Drain() ?? (0, 0);
        bool raylibSawIt = f.MousePressed[0] || f.MouseReleased[0] || f.MouseHeld[0] || mouseDown;
        return !raylibSawIt && presses > 0 && releases > 0 && Rl.IsWindowFocused()
               && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Rl.GetScreenWidth() && mouse.Y < Rl.GetScreenHeight();
    }

    public void Dispose() => rawClicks?.Dispose();

    void ReadTouches(InputFrame f, int h)
    {
        var seen = new HashSet<int>();
        int count = Rl.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            int id = Rl.GetTouchPointId(i) + 1;
            var raw = Rl.GetTouchPosition(i);
            var p = new Vector2(raw.X, h - raw.Y);
            seen.Add(id);
            if (fingers.TryGetValue(id, out var last))
                f.Touches.Add(new Touch(id, p == last ? TouchPhase.Stationary : TouchPhase.Moved, p, p - last));
            else f.Touches.Add(new Touch(id, TouchPhase.Began, p));
            fingers[id] = p;
        }
        foreach (var id in fingers.Keys.Where(k => !seen.Contains(k)).ToArray())
        {
            f.Touches.Add(new Touch(id, TouchPhase.Ended, fingers[id]));
            fingers.Remove(id);
        }
    }

    /// <summary>A scripted frame's pointer replaces the device's; keys add up.</summary>
    static void Merge(InputFrame device, InputFrame scripted)
    {
        if (scripted.Touches.Count > 0 || scripted.MousePressed.Any(b => b) || scripted.MouseReleased.Any(b => b))
        {
            device.Touches.Clear();
            device.Touches.AddRange(scripted.Touches);
            device.MousePosition = scripted.MousePosition;
            for (int b = 0; b < 3; b++)
            {
                device.MouseHeld[b] = scripted.MouseHeld[b];
                device.MousePressed[b] = scripted.MousePressed[b];
                device.MouseReleased[b] = scripted.MouseReleased[b];
            }
        }
        device.KeysHeld.UnionWith(scripted.KeysHeld);
        device.KeysPressed.UnionWith(scripted.KeysPressed);
        device.KeysReleased.UnionWith(scripted.KeysReleased);
    }
}
