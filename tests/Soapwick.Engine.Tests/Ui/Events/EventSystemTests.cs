/*
 * Checks how screen input turns into UI events: which graphic a ray cast picks, which objects get
 * the enter, press, click and drag calls, and how scroll views and open dialogs take input away
 * from what lies under them. Boot gives an 800 by 600 screen whose centre is (400, 300); a test
 * then builds its canvases and runs a frame before pointing at anything. Down, Move and Up play a
 * pointer gesture step by step, and PointerJournal notes the calls it causes.
 */
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Ui;

public class EventSystemTests
{
    static Harness Boot()
    {
        var h = Harness.Boot(width: 800, height: 600);
        // The journal is static and outlives a test, so entries left by an earlier one are dropped
        // before new events are noted.
        PointerJournal.Take();
        UiScene.EventSystem();
        return h;
    }

    [Fact]
    public void The_top_graphic_takes_the_hit_by_canvas_order_then_hierarchy_order()
    {
        using var h = Boot();
        var high = UiScene.Canvas("High", sortingOrder: 5);
        var low = UiScene.Canvas("Low", sortingOrder: 0);
        var under = UiScene.Image(low.SceneObject, "Under", Vector2.Zero, new Vector2(200, 200));
        var overOnLow = UiScene.Image(low.SceneObject, "OverOnLow", Vector2.Zero, new Vector2(100, 100));
        var onHigh = UiScene.Image(high.SceneObject, "OnHigh", new Vector2(150, 0), new Vector2(100, 100));
        // Glass spans x 250 to 550 on the higher canvas and so covers the first three points
        // tested. As it is no ray cast target, the hits go through it.
        var glass = UiScene.Image(high.SceneObject, "Glass", Vector2.Zero, new Vector2(300, 300));
        glass.RaycastTarget = false;
        h.Frames();
        // Both images on the low canvas cover the centre and the later sibling wins. 80 to the
        // right is past OverOnLow's half width of 50 but within Under's 100.
        Assert.Equal("OverOnLow", EventSystem.RaycastAt(new Vector2(400, 300))?.Name);
        Assert.Equal("Under", EventSystem.RaycastAt(new Vector2(400 + 80, 300))?.Name);
        // The higher canvas wins although it comes first in the hierarchy.
        Assert.Equal("OnHigh", EventSystem.RaycastAt(new Vector2(400 + 120, 300))?.Name);
        Assert.Null(EventSystem.RaycastAt(new Vector2(10, 10)));
        // No frame runs before the next ray cast, so switching an object off must count at once.
        overOnLow.SceneObject.SetActive(false);
        Assert.Equal("Under", EventSystem.RaycastAt(new Vector2(400, 300))?.Name);
        _ = under; _ = onHigh;
    }

    [Fact]
    public void A_disabled_raycaster_takes_its_canvas_out_and_a_second_event_system_does_not_double_events()
    {
        using var h = Boot();
        var popup = UiScene.Canvas("Popup", sortingOrder: 999);
        var raycaster = popup.SceneObject.AddComponent<GraphicRaycaster>();
        // Boot has already made an event system. If this one, with its own input module, handled
        // the tap as well, the button would count two clicks.
        var second = new SceneObject("EventSystem", rectTransform: true);
        second.SetParent(popup.SceneObject, false);
        second.AddComponent<EventSystem>();
        second.AddComponent<StandaloneInputModule>();
        var ok = UiScene.Button(popup.SceneObject, "Ok", Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        ok.OnClick.AddListener(() => clicks++);
        h.Frames();
        h.TapScreen(UiScene.Center(ok));
        Assert.Equal(1, clicks);
        // Disabling the raycaster works without a frame in between: the ray cast finds nothing
        // straight away, and the second tap leaves the count at 1.
        raycaster.Enabled = false;
        Assert.Null(EventSystem.RaycastAt(UiScene.Center(ok)));
        h.TapScreen(UiScene.Center(ok));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_mask_clips_what_ray_casts_can_hit()
    {
        using var h = Boot();
        var canvas = UiScene.Canvas();
        var viewport = UiScene.Image(canvas.SceneObject, "Viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.SceneObject.AddComponent<Mask>();
        // Wide spans x 200 to 600, but the masked viewport shows only 350 to 450. So x 430 hits
        // it, while 560 lies on the child and outside the mask.
        UiScene.Image(viewport.SceneObject, "Wide", Vector2.Zero, new Vector2(400, 50));
        h.Frames();
        Assert.Equal("Wide", EventSystem.RaycastAt(new Vector2(430, 300))?.Name);
        // Outside the viewport the clipped child is not there; nothing else is either.
        Assert.Null(EventSystem.RaycastAt(new Vector2(560, 300)));
    }

    [Fact]
    public void A_tap_sends_enter_down_up_click_to_the_handler_and_its_parents_get_enter()
    {
        using var h = Boot();
        var canvas = UiScene.Canvas();
        var panel = UiScene.Image(canvas.SceneObject, "Panel", Vector2.Zero, new Vector2(300, 300));
        // Panel listens too, so a press or click that went on up to the parent would appear in the
        // journal as a Panel entry.
        panel.SceneObject.AddComponent<PointerJournal>();
        var child = UiScene.Image(panel.SceneObject, "Child", Vector2.Zero, new Vector2(100, 100));
        child.SceneObject.AddComponent<PointerJournal>();
        h.Frames();
        var p = UiScene.Center(child);
        UiScene.Down(h, p);
        UiScene.Up(h, p);
        var journal = PointerJournal.Take();
        // Enter goes from the parent inwards and exit from the child outwards. Only the first
        // seven entries are compared; later ones are not checked.
        Assert.Equal(["Panel.Enter", "Child.Enter", "Child.Down", "Child.Up", "Child.Click", "Child.Exit", "Panel.Exit"], journal.Take(7).ToList());
    }

    [Fact]
    public void Down_goes_up_to_the_first_parent_with_a_handler_and_event_data_carries_the_press()
    {
        using var h = Boot();
        var canvas = UiScene.Canvas();
        var panel = UiScene.Image(canvas.SceneObject, "Panel", Vector2.Zero, new Vector2(300, 300));
        panel.SceneObject.AddComponent<PointerJournal>();
        var label = UiScene.Image(panel.SceneObject, "Label", Vector2.Zero, new Vector2(100, 100));
        h.Frames();
        var p = UiScene.Center(label);
        UiScene.Down(h, p);
        // Journal and Data grow together, so an index found in one fetches the matching event data
        // from the other.
        int down = PointerJournal.Journal.IndexOf("Panel.Down");
        Assert.True(down >= 0, string.Join(", ", PointerJournal.Journal));
        var data = PointerJournal.Data[down];
        // The two differ on purpose: the press belongs to Panel, which has the handler, while the
        // ray cast reports Label, the graphic that was hit and has none.
        Assert.Equal(panel.SceneObject, data.PointerPress);
        Assert.Equal(label.SceneObject, data.PointerCurrentRaycast);
        Assert.Equal(p, data.Position);
        UiScene.Up(h, p);
    }

    /// <summary>
    /// The two distances lie on either side of the threshold: a move of 5 leaves the gesture a
    /// plain press, and 15 turns it into a drag.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(15f, true)]
    public void Drags_begin_past_the_threshold(float distance, bool drags)
    {
        using var h = Boot();
        var canvas = UiScene.Canvas();
        var box = UiScene.Image(canvas.SceneObject, "Box", Vector2.Zero, new Vector2(300, 300));
        box.SceneObject.AddComponent<PointerJournal>();
        h.Frames();
        var p = UiScene.Center(box);
        UiScene.Down(h, p);
        UiScene.Move(h, p + new Vector2(distance, 0));
        UiScene.Up(h, p + new Vector2(distance, 0));
        var journal = PointerJournal.Take();
        Assert.Equal(drags, journal.Contains("Box.BeginDrag"));
        Assert.Equal(drags, journal.Contains("Box.EndDrag"));
        // A drag must begin before its first Drag event, and on release the pointer-up comes
        // before the end of the drag.
        if (drags) Assert.True(journal.IndexOf("Box.BeginDrag") < journal.IndexOf("Box.Drag") && journal.IndexOf("Box.Up") < journal.IndexOf("Box.EndDrag"));
    }

    [Fact]
    public void Dragging_a_scroll_view_through_a_button_takes_the_press_from_the_button()
    {
        using var h = Boot();
        var canvas = UiScene.Canvas();
        var view = UiScene.Image(canvas.SceneObject, "View", Vector2.Zero, new Vector2(300, 300));
        view.SceneObject.AddComponent<Mask>();
        var content = UiScene.Rect(view.SceneObject, "Content", Vector2.Zero, new Vector2(300, 900));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // Only vertical movement is left, which is the direction of the drag below.
        scroll.Horizontal = false;
        var button = UiScene.Button(content.SceneObject, "Button", Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        h.Frames();
        var p = UiScene.Center(button);
        UiScene.Down(h, p);
        UiScene.Move(h, p + new Vector2(0, 60));
        // The content has moved up by 60 with the pointer, so the release is over the button's
        // centre again. The missing click therefore comes from the drag taking the press, not from
        // letting go elsewhere.
        UiScene.Up(h, p + new Vector2(0, 60));
        Assert.Equal(0, clicks);
        // The content follows the full 60, so the distance spent on reaching the drag threshold is
        // not lost.
        Assert.Equal(60, content.AnchoredPosition.Y, 2);
        // A plain tap still clicks.
        var q = UiScene.Center(button);
        UiScene.Down(h, q);
        UiScene.Up(h, q);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_view_under_the_pointer_and_stops_at_the_ends()
    {
        using var h = Boot();
        var canvas = UiScene.Canvas();
        var view = UiScene.Image(canvas.SceneObject, "View", Vector2.Zero, new Vector2(300, 300));
        var content = UiScene.Rect(view.SceneObject, "Content", Vector2.Zero, new Vector2(300, 600));
        (content.AnchorMin, content.AnchorMax, content.Pivot) = (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        // The content hangs from the view's top edge by its own top, so its anchored y is the
        // distance scrolled. On stretched anchors the width is relative to the view, and 0 keeps
        // it at 300.
        content.SizeDelta = new Vector2(0, 600);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        (scroll.Content, scroll.Horizontal, scroll.ScrollSensitivity) = (content, false, 100);
        h.Frames();
        var p = UiScene.Center(view);
        // Queues one frame of input with the pointer over the view and plays it; a negative delta
        // scrolls towards the end of the content.
        void Wheel(float delta) { h.Input.Enqueue(f => { f.MousePosition = p; f.ScrollDelta = delta; }); h.Frames(); }
        Wheel(-1);
        Assert.Equal(100, content.AnchoredPosition.Y, 2);
        // Of the 300 that can be scrolled, 100 are used. The normalized position is 1 at the top
        // and 0 at the bottom, so it is 1 - 100/300.
        Assert.Equal(2 / 3f, scroll.VerticalNormalizedPosition, 2);
        Wheel(-5);
        // 600 of content in 300 of view: it goes no further than 300.
        Assert.Equal(300, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 2);
        // 10 steps of 100 would go from 300 to -700; the position stops at 0, the top.
        Wheel(10);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Nothing_under_an_open_dialog_takes_input_and_its_buttons_call_back_in_the_frame_loop()
    {
        using var h = Boot();
        var canvas = UiScene.Canvas();
        var button = UiScene.Button(canvas.SceneObject, "Button", new Vector2(-300, -200), new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var answers = new List<(int Index, int Frame)>();
        // Each answer is stored with the frame it came in, so the test can check when the callback
        // ran as well as which button it got.
        int id = NativeDialogs.ShowAlert("Title", "Line one\nline two", ["Yes", "No"], i => answers.Add((i, Time.FrameCount)));
        h.Frames();
        Assert.True(NativeDialogs.IsModalOpen);
        UiScene.Down(h, UiScene.Center(button));
        UiScene.Up(h, UiScene.Center(button));
        // The back key neither reaches the button nor closes the alert, which is still open below.
        h.PressBack();
        Assert.Equal(0, clicks);
        Assert.Single(NativeDialogs.Open);

        var no = DialogOverlay.ButtonCenter(id, 1)!.Value;
        UiScene.Down(h, no);
        Assert.Empty(answers);
        // Taken before Up, which plays the next frame. If the count is 10 here, the release is
        // handled in frame 11 and the callback runs in frame 12.
        int releaseFrame = Time.FrameCount + 1;
        UiScene.Up(h, no);
        // The dialog closes on release, one frame before its callback runs.
        Assert.False(NativeDialogs.IsModalOpen);
        // Pressed while the frame's input was read: the callback runs at the next frame's input phase.
        Assert.Empty(answers);
        h.Frames();
        Assert.Equal([(1, releaseFrame + 1)], answers);

        // The same press that did nothing under the dialog now clicks, so it was the dialog that
        // held it back.
        UiScene.Down(h, UiScene.Center(button));
        UiScene.Up(h, UiScene.Center(button));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_that_slides_off_a_dialog_button_does_not_press_it()
    {
        using var h = Boot();
        int id = NativeDialogs.ShowAlert("", "Sure?", ["OK"], null);
        h.Frames();
        var ok = DialogOverlay.ButtonCenter(id, 0)!.Value;
        UiScene.Down(h, ok);
        // The press began on OK but ends in the screen's corner, so the dialog must stay open.
        UiScene.Up(h, new Vector2(5, 5));
        Assert.True(NativeDialogs.IsModalOpen);
        // A label the dialog does not have gives false and leaves it open. The first OK closes it,
        // so the second finds nothing to press. The null callback does not stop the press from
        // counting.
        Assert.False(NativeDialogs.Press(id, "Cancel"));
        Assert.True(NativeDialogs.Press(id, "OK"));
        Assert.False(NativeDialogs.Press(id, "OK"));
    }
}
