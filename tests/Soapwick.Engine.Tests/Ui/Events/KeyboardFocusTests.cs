/*
 * Tests moving focus between controls with the keyboard, pressing them, and showing the focus
 * ring. Each test builds a small scene on an 800 by 600 window, runs a frame so that the controls
 * are laid out, then sends keys through the helpers. KeyboardFocus is static, so the tests read
 * the focused control, the ring and the reading order from it directly. Clicks are observed
 * through button listeners or a dialog's callback.
 */
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Ui;

public class KeyboardFocusTests
{
    static Harness Boot()
    {
        var h = Harness.Boot(width: 800, height: 600);
        UiScene.EventSystem();
        return h;
    }

    /// <summary>
    /// Queues the key and runs the frames that Input.Key returns, so the press has been handled
    /// when this returns.
    /// </summary>
    static void Key(Harness h, KeyCode key) => h.Frames(h.Input.Key(key));

    static void ShiftTab(Harness h)
    {
        // Both keys go down in one frame's input, so Tab is seen together with Shift; the second
        // entry releases them. Two queued entries need the two frames run below.
        h.Input.Enqueue(f => { f.KeysPressed.Add(KeyCode.LeftShift); f.KeysPressed.Add(KeyCode.Tab); });
        h.Input.Enqueue(f => { f.KeysReleased.Add(KeyCode.Tab); f.KeysReleased.Add(KeyCode.LeftShift); });
        h.Frames(2);
    }

    [Fact]
    public void Tab_and_left_and_right_walk_the_controls_in_reading_order_and_wrap_around()
    {
        using var h = Boot();
        var canvas = UiScene.Canvas().SceneObject;
        // Two rows, created out of order; the second row's controls are a little off each other's line.
        var c = UiScene.Button(canvas, "C", new Vector2(-200, -100), new Vector2(100, 60));
        var b = UiScene.Button(canvas, "B", new Vector2(200, 110), new Vector2(100, 60));
        var a = UiScene.Button(canvas, "A", new Vector2(-200, 100), new Vector2(100, 60));
        var d = UiScene.Button(canvas, "D", new Vector2(0, -110), new Vector2(100, 60));
        var off = UiScene.Button(canvas, "Off", new Vector2(200, -100), new Vector2(100, 60));
        // It sits in the second row, right of D, so it would come last in the order if disabled
        // controls were not left out.
        off.Interactable = false;
        h.Frames();

        Assert.Equal(["A", "B", "C", "D"], KeyboardFocus.ReadingOrder().Select(o => o.Name));
        Assert.False(KeyboardFocus.RingVisible);
        var seen = new List<string?>();
        // With nothing focused, the first Tab lands on A. Five keys over four controls make the
        // last one wrap from D back to A.
        foreach (var key in new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Right, KeyCode.Right, KeyCode.Tab })
        {
            Key(h, key);
            seen.Add(KeyboardFocus.Focused?.Name);
        }
        Assert.Equal(["A", "B", "C", "D", "A"], seen);
        Assert.True(KeyboardFocus.RingVisible);
        // Going back from A wraps the other way, to D.
        ShiftTab(h);
        Assert.Equal("D", KeyboardFocus.Focused?.Name);
        Key(h, KeyCode.Left);
        Assert.Equal("C", KeyboardFocus.Focused?.Name);
        _ = a; _ = b; _ = c; _ = d;
    }

    [Fact]
    public void Down_and_up_go_to_the_nearest_control_below_and_above()
    {
        using var h = Boot();
        var canvas = UiScene.Canvas().SceneObject;
        // A menu's top bar (a small button left, a wide one right) over a row of tiles.
        UiScene.Button(canvas, "Info", new Vector2(-300, 240), new Vector2(60, 60));
        UiScene.Button(canvas, "Language", new Vector2(250, 245), new Vector2(200, 70));
        foreach (var (name, x) in new[] { ("Tile1", -270f), ("Tile2", -90f), ("Tile3", 90f), ("Tile4", 270f) })
            UiScene.Button(canvas, name, new Vector2(x, 20), new Vector2(160, 160));
        UiScene.Button(canvas, "Video", new Vector2(-90, -200), new Vector2(120, 120));
        h.Frames();

        var seen = new List<string?>();
        Key(h, KeyCode.Tab);
        seen.Add(KeyboardFocus.Focused?.Name);
        // Down from Info at x -300 picks Tile1 at -270, the tile least far to the side. Right
        // moves to Tile2, and Video lies straight below it. The last Up goes from Tile2 at -90 to
        // Info, 210 away sideways, rather than Language, 340 away.
        foreach (var key in new[] { KeyCode.Down, KeyCode.Right, KeyCode.Down, KeyCode.Down, KeyCode.Up, KeyCode.Up })
        {
            Key(h, key);
            seen.Add(KeyboardFocus.Focused?.Name);
        }
        // Below the last row there is nothing further: focus stays.
        Assert.Equal(["Info", "Tile1", "Tile2", "Video", "Video", "Tile2", "Info"], seen);
    }

    [Fact]
    public void Enter_and_Space_press_the_focused_control_and_a_touch_hides_the_ring()
    {
        using var h = Boot();
        var canvas = UiScene.Canvas().SceneObject;
        var first = UiScene.Button(canvas, "First", new Vector2(-150, 0), new Vector2(100, 60));
        var second = UiScene.Button(canvas, "Second", new Vector2(150, 0), new Vector2(100, 60));
        int firstClicks = 0, secondClicks = 0;
        first.OnClick.AddListener(() => firstClicks++);
        second.OnClick.AddListener(() => secondClicks++);
        h.Frames();

        // Enter before any navigation only shows where focus is.
        Key(h, KeyCode.Return);
        Assert.Equal((0, 0, "First", true), (firstClicks, secondClicks, KeyboardFocus.Focused?.Name, KeyboardFocus.RingVisible));
        // Now that First has focus, this Enter clicks it; the Tab then moves on so that Space
        // clicks Second.
        Key(h, KeyCode.Return);
        Key(h, KeyCode.Tab);
        Key(h, KeyCode.Space);
        Assert.Equal((1, 1), (firstClicks, secondClicks));

        // The ring is drawn around the focused control, and goes when a finger touches the screen.
        Assert.Contains(h.Runtime.Module<UiModule>().LastFrame.Items, i => i.Color == KeyboardFocus.RingInner);
        // The corner lies outside both buttons, so it is the touch itself that hides the ring, not
        // a click on a control.
        h.TapScreen(new Vector2(5, 5));
        Assert.False(KeyboardFocus.RingVisible);
        Assert.DoesNotContain(h.Runtime.Module<UiModule>().LastFrame.Items, i => i.Color == KeyboardFocus.RingInner);
    }

    [Fact]
    public void A_popup_over_the_screen_keeps_focus_inside_it()
    {
        using var h = Boot();
        var screen = UiScene.Canvas("Screen").SceneObject;
        UiScene.Button(screen, "Behind", new Vector2(-200, 0), new Vector2(100, 60));
        var popup = UiScene.Canvas("Popup", sortingOrder: 10).SceneObject;
        // The blocker fills the window on a canvas sorted above the screen, so Behind is covered
        // and must drop out of the reading order.
        UiScene.Image(popup, "Blocker", Vector2.Zero, new Vector2(800, 600));
        var ok = UiScene.Button(popup, "Ok", new Vector2(0, -100), new Vector2(120, 60));
        h.Frames();

        Assert.Equal(["Ok"], KeyboardFocus.ReadingOrder().Select(o => o.Name));
        Key(h, KeyCode.Tab);
        Assert.Equal("Ok", KeyboardFocus.Focused?.Name);
        // Hiding the popup takes away the focused control as well; the next Tab must find the
        // uncovered button instead of staying on Ok.
        popup.SetActive(false);
        h.Frames();
        Key(h, KeyCode.Tab);
        Assert.Equal("Behind", KeyboardFocus.Focused?.Name);
        _ = ok;
    }

    [Fact]
    public void A_native_dialogs_buttons_take_Tab_and_Enter()
    {
        using var h = Boot();
        string? answer = null;
        NativeDialogs.ShowAlert("Title", "Message", ["No", "Yes"], i => answer = i == 0 ? "No" : "Yes");
        h.Frames();
        Key(h, KeyCode.Tab);
        // The first Tab focuses No and the second Yes, so Enter must report index 1.
        Key(h, KeyCode.Tab);
        Key(h, KeyCode.Return);
        // Dialog callbacks run in a later frame than the press, so one more frame is given before
        // the answer is read.
        h.Frames();
        Assert.Equal("Yes", answer);
    }
}
