/*
 * Checks the interface controls by sending pointer input to a booted engine and reading back their
 * state, their events and the drawn items. The control tests share a Boot helper that sets up a
 * screen of 800 by 600, an event system and a canvas; a test then builds its control, runs a frame
 * and only then works out where to press. The material tests need no input and instead look at the
 * list of items in the last drawn frame.
 */
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Ui;

public class ControlTests
{
    /// <summary>
    /// The engine has to be up before the event system and canvas are created in it. The caller
    /// owns the returned harness and disposes it.
    /// </summary>
    static Harness Boot(out Canvas canvas)
    {
        var h = Harness.Boot(width: 800, height: 600);
        UiScene.EventSystem();
        canvas = UiScene.Canvas();
        return h;
    }

    [Fact]
    public void A_held_press_shows_pressed_off_the_button_normal_and_back_on_it_pressed_again()
    {
        using var h = Boot(out var canvas);
        var button = UiScene.Button(canvas.SceneObject, "Button", Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        h.Frames();
        var on = UiScene.Center(button);
        // The button reaches 50 units from its centre, so 200 to the right is well outside it.
        var off = on + new Vector2(200, 0);
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);

        UiScene.Down(h, on);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Equal(button.Colors.PressedColor, button.TargetGraphic!.StateTint);
        UiScene.Move(h, off);
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);
        Assert.Equal(button.Colors.NormalColor, button.TargetGraphic.StateTint);
        UiScene.Move(h, on);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        UiScene.Move(h, off);
        // The press began on the button but is released off it, which must not count as a click.
        // The next pair, down and up on the button, does.
        UiScene.Up(h, off);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);

        UiScene.Down(h, on);
        UiScene.Up(h, on);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_look_change_fades_over_the_fade_duration_in_real_time()
    {
        using var h = Boot(out var canvas);
        var button = UiScene.Button(canvas.SceneObject, "Button", Vector2.Zero, new Vector2(100, 100));
        button.Colors.FadeDuration = 0.2f;
        h.Frames();
        UiScene.Down(h, UiScene.Center(button));
        // Read straight after the press, while the 0.2 s fade is under way, so red must lie
        // strictly between its normal 1 and the pressed value. The 0.3 s that follow are enough to
        // finish it.
        var mid = button.CurrentTint;
        Assert.True(mid.R < 1f && mid.R > button.Colors.PressedColor.R, $"mid-fade tint {mid}");
        h.Seconds(0.3);
        Assert.Equal(button.Colors.PressedColor, button.CurrentTint);
    }

    [Fact]
    public void Disabled_buttons_look_disabled_and_do_not_click()
    {
        using var h = Boot(out var canvas);
        var button = UiScene.Button(canvas.SceneObject, "Button", Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        h.Frames();
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(button.Colors.DisabledColor, button.TargetGraphic!.StateTint);
        h.TapScreen(UiScene.Center(button));
        Assert.Equal(0, clicks);
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        // The two switches trade places: the button's own flag goes back on while the group on the
        // parent canvas is off. IsInteractable combines both, so the button must stay dead.
        group.Interactable = false;
        button.Interactable = true;
        h.TapScreen(UiScene.Center(button));
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable());
    }

    [Fact]
    public void Click_listeners_are_added_removed_and_removed_all_and_copies_do_not_share_them()
    {
        using var h = Boot(out var canvas);
        // The original sits at −200 and the copy is moved to 200, since a copy left in the
        // original's place would make it unclear which one a tap hits.
        var button = UiScene.Button(canvas.SceneObject, "Button", new Vector2(-200, 0), new Vector2(100, 100));
        var calls = new List<string>();
        // The delegates are kept in variables because RemoveListener needs the same one that was
        // added; a second lambda with equal text would not match.
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(b);
        // Copied after both listeners were added, so a copy that shared or took them over would
        // log more than "copy" when tapped.
        var copy = SceneObject.Instantiate(button.SceneObject, canvas.SceneObject).GetComponent<Button>()!;
        ((RectTransform)copy.Transform).AnchoredPosition = new Vector2(200, 0);
        copy.OnClick.AddListener(() => calls.Add("copy"));
        h.Frames();
        h.TapScreen(UiScene.Center(button));
        Assert.Equal(["a", "b"], calls);
        calls.Clear();
        h.TapScreen(UiScene.Center(copy));
        Assert.Equal(["copy"], calls);
        calls.Clear();
        button.OnClick.RemoveListener(a);
        h.TapScreen(UiScene.Center(button));
        Assert.Equal(["b"], calls);
        button.OnClick.RemoveAllListeners();
        // The list was not cleared before this tap, so the single "b" is the one from the tap
        // before and nothing new has arrived.
        h.TapScreen(UiScene.Center(button));
        Assert.Equal(["b"], calls);
    }

    [Fact]
    public void Toggle_flips_on_a_tap_shows_its_graphic_and_reports_changes_only()
    {
        using var h = Boot(out var canvas);
        var bg = UiScene.Image(canvas.SceneObject, "Toggle", Vector2.Zero, new Vector2(100, 100));
        var check = UiScene.Image(bg.SceneObject, "Check", Vector2.Zero, new Vector2(40, 40));
        // The check mark covers the centre of the toggle. Taking it out of hit testing lets the
        // tap there reach the background.
        check.RaycastTarget = false;
        var toggle = bg.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        h.Frames();
        Assert.False(check.Enabled);
        h.TapScreen(UiScene.Center(bg));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        // Setting the value it already has must not be reported, and the next line turns it off
        // silently. The second tap therefore turns it on again, and the two reports of true come
        // from the two taps.
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        h.TapScreen(UiScene.Center(bg));
        Assert.Equal([true, true], seen);
    }

    /// <summary>
    /// On a range of 0 to 10 the fraction 0.26 means 2.6, which whole numbers round to 3. The last
    /// row asks for a point past the right end and expects the maximum.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 0.25f, 2.5f)]
    [InlineData(0f, 10f, true, 0.26f, 3f)]
    [InlineData(-1f, 1f, false, 1.5f, 1f)]
    public void Slider_value_follows_the_pointer_and_moves_fill_and_handle(float min, float max, bool whole, float fraction, float expected)
    {
        using var h = Boot(out var canvas);
        var bg = UiScene.Image(canvas.SceneObject, "Slider", Vector2.Zero, new Vector2(400, 40));
        var fill = UiScene.Rect(bg.SceneObject, "Fill", Vector2.Zero, Vector2.Zero);
        var handle = UiScene.Rect(bg.SceneObject, "Handle", Vector2.Zero, new Vector2(20, 0));
        var slider = bg.SceneObject.AddComponent<Slider>();
        (slider.MinValue, slider.MaxValue, slider.WholeNumbers, slider.FillRect, slider.HandleRect) = (min, max, whole, fill, handle);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        h.Frames();
        var r = UiGeometry.ScreenRect((RectTransform)bg.Transform);
        // The fraction is held within 0 to 1, so the tap lands on the slider itself; 1.5 becomes
        // its right edge.
        var p = new Vector2(r.X + Math.Clamp(fraction, 0, 1) * r.Width, r.Center.Y);
        h.TapScreen(p);
        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, seen[^1], 3);
        // The fill's right anchor and the handle's left anchor follow the stored value, not the
        // pointer: the rounded 3 puts them at 0.3 although the tap was at 0.26.
        Assert.Equal(slider.NormalizedValue, fill.AnchorMax.X, 3);
        Assert.Equal(slider.NormalizedValue, handle.AnchorMin.X, 3);
        // A value set from code is held to the range as well: 110 becomes 10 in the first row.
        slider.Value = max + 100;
        Assert.Equal(max, slider.Value);
    }
}

/// <summary>
/// Shows that a raw image has a material of its own, by changing one image's colour and looking at
/// what the others draw.
/// </summary>
public class MaterialTests
{
    [Fact]
    public void A_raw_images_material_alpha_fades_only_that_image()
    {
        using var h = Harness.Boot();
        var canvas = UiScene.Canvas();
        var panel = UiScene.Rect(canvas.SceneObject, "Panel", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<RawImage>();
        var other = UiScene.Rect(canvas.SceneObject, "Other", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<RawImage>();
        panel.Material.Color = new Color(1, 1, 1, 0.5f);
        // Copied while the alpha is 0.5; the original then goes on to 0.25, so a shared material
        // would make both draw the same.
        var copy = SceneObject.Instantiate(panel.SceneObject, canvas.SceneObject);
        copy.Name = "Copy";
        panel.Material.Color = new Color(1, 1, 1, 0.25f);
        h.Frames();
        var items = h.Runtime.Module<UiModule>().LastFrame.Items;
        Assert.Equal(0.25f, items.Single(i => i.Source?.Name == "Panel").Color.A, 3);
        Assert.Equal(1f, items.Single(i => i.Source?.Name == "Other").Color.A, 3);
        // The copy keeps the colour it was copied with; the later fade is the original's alone.
        Assert.Equal(0.5f, items.Single(i => i.Source?.Name == "Copy").Color.A, 3);
        // Now the other direction: changing the copy must leave the original at 0.25.
        copy.GetComponent<RawImage>()!.Material.Color = Color.White;
        Assert.Equal(0.25f, panel.Material.Color.A, 3);
        panel.Material.Color = Color.Clear;
        h.Frames();
        // A fully transparent image is left out of the drawn items altogether, not drawn with
        // alpha 0.
        Assert.DoesNotContain(h.Runtime.Module<UiModule>().LastFrame.Items, i => i.Source?.Name == "Panel");
    }
}
