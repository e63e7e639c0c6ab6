/*
 * Drives a Dropdown through a booted Harness: taps open and close its list, and the value, the
 * caption and the change event are checked afterwards. Build gives each test the same control,
 * with the options Red, Green and Blue at indices 0 to 2. The tests that tap also need an event
 * system, and a frame run before the first tap. The last test sets values directly and runs no
 * frames.
 */
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Ui;

public class DropdownTests
{
    /// <summary>A drop-down built as content builds one: caption, and an inactive template Viewport/Content/Item/Item Label.</summary>
    static Dropdown Build(Canvas canvas)
    {
        var box = UiScene.Image(canvas.SceneObject, "Dropdown", new Vector2(0, 200), new Vector2(200, 40));
        var caption = UiScene.Rect(box.SceneObject, "Label", Vector2.Zero, new Vector2(200, 40)).SceneObject.AddComponent<Text>();
        var template = UiScene.Image(box.SceneObject, "Template", Vector2.Zero, new Vector2(0, 150));
        // Anchored to the box's bottom edge with the pivot at its own top, the template hangs
        // below the box. A width of 0 on stretched anchors means as wide as the box; 150 is the
        // height.
        var trt = (RectTransform)template.Transform;
        (trt.AnchorMin, trt.AnchorMax, trt.Pivot, trt.AnchoredPosition) = (Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 1), Vector2.Zero);
        var viewport = UiScene.Rect(template.SceneObject, "Viewport", Vector2.Zero, Vector2.Zero);
        (viewport.AnchorMin, viewport.AnchorMax) = (Vector2.Zero, Vector2.One);
        viewport.SceneObject.AddComponent<Mask>();
        viewport.SceneObject.AddComponent<Image>();
        var content = UiScene.Rect(viewport.SceneObject, "Content", Vector2.Zero, new Vector2(0, 30));
        (content.AnchorMin, content.AnchorMax, content.Pivot) = (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        var item = UiScene.Image(content.SceneObject, "Item", Vector2.Zero, new Vector2(0, 30));
        var irt = (RectTransform)item.Transform;
        (irt.AnchorMin, irt.AnchorMax, irt.Pivot) = (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        item.SceneObject.AddComponent<Toggle>();
        var itemText = UiScene.Rect(item.SceneObject, "Item Label", Vector2.Zero, new Vector2(200, 30)).SceneObject.AddComponent<Text>();
        // With both texts out of ray casts, a tap over them hits the image behind: the item that
        // carries the Toggle, or the box that carries the Dropdown.
        itemText.RaycastTarget = false;
        caption.RaycastTarget = false;
        template.SceneObject.SetActive(false);
        var d = box.SceneObject.AddComponent<Dropdown>();
        (d.Template, d.CaptionText, d.ItemText) = (trt, caption, itemText);
        d.AddOptions(["Red", "Green", "Blue"]);
        return d;
    }

    [Fact]
    public void Opening_builds_the_list_with_the_item_template_first_and_choosing_an_item_sets_the_value()
    {
        using var h = Harness.Boot(width: 800, height: 600);
        UiScene.EventSystem();
        var canvas = UiScene.Canvas();
        var d = Build(canvas);
        var seen = new List<int>();
        // Listening starts before the list is opened, so an event raised by merely opening it
        // would show up in the final comparison.
        d.OnValueChanged.AddListener(seen.Add);
        h.Frames();
        Assert.Equal("Red", d.CaptionText!.Value);

        h.TapScreen(UiScene.Center(d));
        Assert.True(d.IsExpanded);
        var list = d.List!;
        Assert.Equal("Dropdown List", list.Name);
        var content = list.FindChild("Viewport/Content")!;
        // The copied item template stays as child 0, so option i is child i + 1: Blue, option 2,
        // is GetChild(3) below.
        Assert.Equal(["Item", "Item 0: Red", "Item 1: Green", "Item 2: Blue"], content.Children.Select(c => c.Name));
        // Build switches off only the Template object and leaves Item itself active, so this false
        // is the result of opening the list.
        Assert.False(content.GetChild(0).ActiveSelf);
        Assert.Equal("Green", content.GetChild(2).FindChild("Item Label")!.GetComponent<Text>()!.Value);
        Assert.True(content.GetChild(1).GetComponent<Toggle>()!.IsOn);

        var blue = content.GetChild(3);
        h.TapScreen(UiGeometry.ScreenRect((RectTransform)blue.Transform).Center);
        Assert.Equal(2, d.Value);
        // A single entry shows that neither opening the list nor ticking Red's toggle raised the
        // event.
        Assert.Equal([2], seen);
        Assert.Equal("Blue", d.CaptionText.Value);
        Assert.False(d.IsExpanded);
        // IsExpanded is false straight after the tap, but the list object is looked for only after
        // one more frame.
        h.Frames();
        Assert.Null(SceneObject.Find("Dropdown List"));
        // The template itself stays as it was.
        Assert.False(d.Template!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_outside_the_open_list_closes_it_and_keeps_the_value()
    {
        using var h = Harness.Boot(width: 800, height: 600);
        UiScene.EventSystem();
        var canvas = UiScene.Canvas();
        // Centred at (100, 50) on the 800 by 600 screen, well away from the box and the list under
        // it, so a tap here counts as outside.
        var behind = UiScene.Button(canvas.SceneObject, "Behind", new Vector2(-300, -250), new Vector2(80, 80));
        int behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        var d = Build(canvas);
        h.Frames();
        h.TapScreen(UiScene.Center(d));
        Assert.True(d.IsExpanded);
        h.TapScreen(UiScene.Center(behind));
        Assert.False(d.IsExpanded);
        // The tap that closes the list is used up by that and does not reach the button under it.
        Assert.Equal(0, behindClicks);
        Assert.Equal(0, d.Value);
    }

    [Fact]
    public void Setting_the_value_refreshes_the_caption_and_clamps_to_the_options()
    {
        using var h = Harness.Boot();
        var d = Build(UiScene.Canvas());
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        // Three options make 2 the last index, so 7 becomes 2.
        d.Value = 7;
        Assert.Equal(2, d.Value);
        Assert.Equal("Blue", d.CaptionText!.Value);
        d.SetValueWithoutNotify(1);
        Assert.Equal("Green", d.CaptionText.Value);
        d.Options[1].Text = "Lime";
        d.RefreshShownValue();
        Assert.Equal("Lime", d.CaptionText.Value);
        // The listener got the clamped 2, not 7, and neither the silent set nor the caption
        // refresh added an entry.
        Assert.Equal([2], seen);
    }
}
