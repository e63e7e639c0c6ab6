/*
 * Tests the engine's own toasts and alert dialogs from the call that shows them to the items drawn
 * in a frame. Each test boots its own Harness and advances frames or seconds, because toast expiry
 * and button callbacks happen as frames run, not inside the call. The drawing tests read the
 * UiModule's LastFrame to check order, position and clipping. The last test calls the text-cutting
 * function Cap directly.
 */
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Ui;

public class NativeDialogsTests
{
    [Fact]
    public void Toasts_show_one_at_a_time_in_order_for_their_length()
    {
        using var h = Harness.Boot();
        NativeDialogs.ShowToast("first", longDuration: true);
        NativeDialogs.ShowToast("second", longDuration: false);
        NativeDialogs.ShowToast("third", longDuration: false);
        Assert.Equal("first", NativeDialogs.CurrentToast?.Text);
        // The recent list holds only toasts that have been shown, so the two still waiting are
        // absent.
        Assert.Equal(["first"], NativeDialogs.RecentToasts.Select(t => t.Text));

        // The checks fall at 3.4, 3.6, 5.6 and 7.7 seconds in total, just before or after a
        // change: the long toast ends between the first two, and each short one lasts about two
        // seconds.
        h.Seconds(3.4);
        Assert.Equal("first", NativeDialogs.CurrentToast?.Text);
        h.Seconds(0.2);
        Assert.Equal("second", NativeDialogs.CurrentToast?.Text);
        h.Seconds(2.0);
        Assert.Equal("third", NativeDialogs.CurrentToast?.Text);
        Assert.Equal(["first", "second", "third"], NativeDialogs.RecentToasts.Select(t => t.Text));
        h.Seconds(2.1);
        Assert.Null(NativeDialogs.CurrentToast);
        // Finished toasts drop out of the recent list after a few seconds.
        h.Seconds(NativeDialogs.RecentSeconds + 0.5);
        Assert.Empty(NativeDialogs.RecentToasts);
    }

    [Fact]
    public void The_toast_is_drawn_near_the_bottom_above_every_canvas()
    {
        using var h = Harness.Boot(width: 1000, height: 600);
        var canvas = UiScene.Canvas();
        canvas.SortingOrder = 100;
        UiScene.Image(canvas.SceneObject, "Cover", Vector2.Zero, new Vector2(2000, 2000));
        NativeDialogs.ShowToast("Saved to the gallery", longDuration: false);
        h.Frames();
        var items = h.Runtime.Module<UiModule>().LastFrame.Items;
        int cover = items.FindIndex(i => i.Source?.Name == "Cover");
        int toast = items.FindIndex(i => i.Text == "Saved to the gallery");
        // A later item is drawn over an earlier one. The check on cover matters because FindIndex
        // gives -1 when nothing matches, and any found toast would exceed that.
        Assert.True(cover >= 0 && toast > cover);
        // Y grows upwards from the bottom edge, so the toast must start in the lowest 180 of 600
        // pixels.
        Assert.True(items[toast].Quad.Bounds.Y < 600 * 0.3f);
    }

    [Fact]
    public void Dialogs_stack_the_newest_on_top_and_callbacks_get_the_button_index()
    {
        using var h = Harness.Boot();
        var got = new List<string>();
        int a = NativeDialogs.ShowAlert("A", "first", ["OK"], i => got.Add($"A{i}"));
        int b = NativeDialogs.ShowAlert("B", "second", ["Allow", "Deny"], i => got.Add($"B{i}"));
        Assert.Equal([a, b], NativeDialogs.Open.Select(d => d.Id));
        Assert.Throws<ArgumentException>(() => NativeDialogs.ShowAlert("C", "none", [], null));

        Assert.True(NativeDialogs.Press(b, "Deny"));
        // Press accepts the button at once but leaves the callback to the next frame, so nothing
        // has been recorded yet.
        Assert.Empty(got);
        h.Frames();
        Assert.Equal(["B1"], got);
        Assert.True(NativeDialogs.IsModalOpen);
        Assert.True(NativeDialogs.Press(a, "OK"));
        h.Frames();
        Assert.Equal(["B1", "A0"], got);
        Assert.False(NativeDialogs.IsModalOpen);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var h = Harness.Boot();
        int id = NativeDialogs.ShowAlert("T", "M", ["OK"], _ => throw new InvalidOperationException("boom"));
        NativeDialogs.Press(id, "OK");
        h.Frames(2);
        Assert.Contains(h.Errors, e => e.Contains("boom"));
    }

    [Theory]
    [InlineData(1_000_000, 1)]      // a megabyte of title
    [InlineData(20_000, 1)]
    [InlineData(300, 500_000)]      // half a million lines of message
    public void A_huge_title_or_message_is_cut_and_kept_inside_the_panel_and_the_window(int titleChars, int messageLines)
    {
        using var h = Harness.Boot(width: 1280, height: 720);
        // Taken before the dialog is shown, so that the search below sees only lines logged from
        // here on.
        long since = Log.NextLineNumber;
        var title = new string('T', titleChars);
        var message = string.Join("\n", Enumerable.Repeat("line", messageLines));
        int id = NativeDialogs.ShowAlert(title, message, ["OK"], null);
        h.Frames(2);

        var shown = NativeDialogs.Open.Single(d => d.Id == id);
        Assert.True(shown.Title.Length <= NativeDialogs.MaxTitleChars && shown.Title.EndsWith('…'));
        Assert.True(shown.Message.Length <= NativeDialogs.MaxMessageChars);
        Assert.True(shown.Message.Split('\n').Length <= NativeDialogs.MaxMessageLines);
        Assert.Contains(Log.Since(since), l => l.Level == LogLevel.Error && l.Text.Contains($"title of {titleChars} characters"));

        var layout = DialogOverlay.Layout(shown, 1280, 720);
        var window = new Rect(0, 0, 1280, 720);
        Assert.True(window.Contains(new Vector2(layout.Panel.X, layout.Panel.Y)) && layout.Panel.YMax <= 720 && layout.Panel.XMax <= 1280);
        Assert.True(layout.Title.Height <= DialogOverlay.TitleLines * 30 * layout.Unit * 1.3f + 0.01f);
        // With Y growing upwards, the message's lower edge must not fall below the top of the
        // buttons; 0.01 allows for float rounding.
        Assert.True(layout.Message.Y >= layout.Buttons[0].YMax - 0.01f, "the message runs over the buttons");
        var items = h.Runtime.Module<UiModule>().LastFrame.Items;
        // Finding the item by the shortened text proves that this is what is drawn, and the clip
        // keeps its glyphs inside the laid-out area.
        Assert.Equal(layout.Title, items.Single(i => i.Text == shown.Title).Clip);
        Assert.Equal(layout.Message, items.Single(i => i.Text == shown.Message).Clip);
    }

    [Theory]
    [InlineData("short", 10, 3, null)]
    [InlineData("abcdefghij", 4, 3, "abc…")]
    [InlineData("a\nb\nc\nd", 100, 2, "a\nb…")]
    [InlineData("two\nlines", 100, 1, "two lines")]     // a title is one line
    [InlineData("ab\ud83e\uddfcz", 4, 1, "ab…")]       // never half a surrogate pair
    public void Cap_cuts_at_the_limit_with_an_ellipsis_and_never_cuts_twice(string text, int chars, int lines, string? expected)
    {
        // Null means the text fits and needs no cut. The ellipsis counts towards the limit: ten
        // letters at 4 become three plus the ellipsis. In the last case three units would remain,
        // ending inside the surrogate pair, so the whole pair goes.
        Assert.Equal(expected, NativeDialogs.Cap(text, chars, lines));
        if (expected != null) Assert.Null(NativeDialogs.Cap(expected, chars, lines));
    }
}
