/*
 * Shared helpers for the UI tests. The builders stack on each other: a button is an image with a
 * component added, and an image is a child rectangle with a component added. The input helpers
 * queue one frame of input and then run a frame, so a tap is Down followed by Up at the same
 * point, with Move between them for a drag.
 */
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Ui;

/// <summary>Builds small UI trees in code on a booted engine and taps them in screen pixels (origin bottom-left).</summary>
public static class UiScene
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, CanvasScaler? scalerLike = null)
    {
        var o = new SceneObject(name, rectTransform: true);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    public static SceneObject EventSystem() => WithComponent<EventSystem>("EventSystem");

    static SceneObject WithComponent<T>(string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<T>();
        return o;
    }

    /// <summary>A child rectangle of <paramref name="size"/> centred at <paramref name="position"/> from the parent's centre.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, rectTransform: true);
        // The child takes its place relative to the parent rather than keeping its world position;
        // the position and size set below then count in the parent's space.
        o.SetParent(parent, worldPositionStays: false);
        var rt = (RectTransform)o.Transform;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static Image Image(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var img = Rect(parent, name, position, size).SceneObject.AddComponent<Image>();
        return img;
    }

    public static Button Button(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var b = Image(parent, name, position, size).SceneObject.AddComponent<Button>();
        // With no fade a button's colour change needs no waiting time in a test.
        b.Colors.FadeDuration = 0;
        return b;
    }

    public static Vector2 Center(Component c)
    {
        // Brings the layout up to date first, so the centre is right even when no frame has run
        // since the tree was built. The full name is needed because the Canvas method here hides
        // the type.
        Soapwick.Engine.Canvas.ForceUpdateCanvases();
        return UiGeometry.ScreenRect((RectTransform)c.Transform).Center;
    }

    /// <summary>Finger 0 down at <paramref name="p"/>, for one frame.</summary>
    public static void Down(Harness h, Vector2 p)
    {
        // Mouse and touch report the same press.
        h.Input.Enqueue(f => { f.MousePosition = p; f.MousePressed[0] = true; f.Touches.Add(new Touch(0, TouchPhase.Began, p)); });
        h.Frames();
    }

    public static void Move(Harness h, Vector2 p)
    {
        h.Input.Enqueue(f => { f.MousePosition = p; f.Touches.Add(new Touch(0, TouchPhase.Moved, p)); });
        h.Frames();
    }

    public static void Up(Harness h, Vector2 p)
    {
        h.Input.Enqueue(f => { f.MousePosition = p; f.MouseReleased[0] = true; f.Touches.Add(new Touch(0, TouchPhase.Ended, p)); });
        h.Frames();
    }
}
