/*
 * Runs the event popup module in a booted app and checks what comes out of it: dialogs, opened
 * links, usage events and the history file. PopupApp holds the pieces together, sending usage
 * events to a local collection server and catching links in a list instead of opening them. A test
 * writes a history file first if it needs one, calls Show with its entries, presses a button,
 * passes the kids lock where the link asks for it, and then reads Opened, Sent or ReadHistory.
 * Picture popups fetch their image from a second loopback server.
 */
using System.Net.Sockets;
using Newtonsoft.Json.Linq;
using Quillon.Dev;
using Quillon.Nid;
using Quillon.Util;
using Quillon.Util.EventPopup;
using Quillon.Util.Patcher;
using Soapwick.Engine;
using Soapwick.TestSupport;
using static Soapwick.App.Tests.engagement.EventPopup.EventPopupFixture;

namespace Soapwick.App.Tests.engagement.EventPopup;

public class QLEventPopupModuleTests
{
    /// <summary>A booted app whose usage events go to a collection server of the test and whose links are recorded.</summary>
    sealed class PopupApp : IDisposable
    {
        public readonly Harness H;
        public readonly CollectionServer Events = new();
        public readonly List<string> Opened = new();
        public QLEventPopupModule? Module;

        /// <summary>
        /// Field initialisers run before this body, so the collection server already has its port
        /// when Events.Host is read. The log address and the link hook are set before the first
        /// frames run.
        /// </summary>
        public PopupApp(string language = "ko")
        {
            H = Boot(language);
            Quillon.Util.EngineEditor.QLSettingAppInfomation.Instance.logHostUrl = Events.Host;
            QLEventPopupModule.OpenUrl = Opened.Add;
            H.Frames(2);
        }

        /// <summary>
        /// Assigns the list before the module is created and asked to show. Alert popups are open
        /// after the one frame run here; picture popups still have to download and need a wait of
        /// their own.
        /// </summary>
        public void Show(params JObject[] entries)
        {
            QLPatchDataContainer.joEventListData = entries;
            Module = new QLEventPopupModule();
            Module.ShowPopup();
            H.Frames(1);
        }

        /// <summary>
        /// Assert.Single makes each read a check as well: it fails when no dialog is open or when
        /// two are.
        /// </summary>
        public AlertDialog Alert => Assert.Single(NativeDialogs.Open);

        public void Press(string label)
        {
            Assert.True(NativeDialogs.Press(Alert.Id, label));
            H.Frames(2);
        }

        /// <summary>
        /// Answers the kids lock by pressing the digit buttons for its own answers. They are copied
        /// first, so that a press that changes the collection cannot upset the loop. With no gate
        /// open, Current is null and the test fails here.
        /// </summary>
        public void PassGate()
        {
            H.Seconds(0.3);
            foreach (var d in KidsLock.Current!.answers.ToArray()) H.Get<Button>($"kidsLock/Images/Button_Panel/Button_{d}").OnClick.Invoke();
            H.Seconds(0.3);
        }

        /// <summary>The usage events the popup sent, as "name key=value ...", once <paramref name="expected"/> have
        /// arrived (and a moment more, for any that should not).</summary>
        public List<string> Sent(int expected)
        {
            // Checks the count from both sides: at least the expected number must arrive, and none
            // more during the following 0.3 seconds and 50 milliseconds of polling. Without the
            // second part a duplicate event would go unnoticed.
            H.WaitFor(() => Popups().Count >= expected, what: expected + " usage events");
            H.Seconds(0.3);
            Poll.StaysFalse(() => Popups().Count > expected, TimeSpan.FromMilliseconds(50), $"more than {expected} usage events",
                () => string.Join("\n", Popups()));
            H.Frames(2);
            return Popups();
        }

        List<string> Popups()
        {
            // Flattens the batches into single events. The prefix matches both patcher_event and
            // patcher_event_ok, and other events of the app are left out. The members time and
            // log_id are dropped so that the texts can be compared exactly; the event name stands
            // bare and the rest as key=value, for example "patcher_event event_id=second
            // button=close".
            return Events.Posts.SelectMany(p => (JArray)p.Data["log"]!).Cast<JObject>()
                .Where(e => ((string)e["event"]!).StartsWith("patcher_event", StringComparison.Ordinal))
                .Select(e => string.Join(" ", e.Properties().Where(m => m.Name is not ("time" or "log_id")).Select(m => m.Name == "event" ? (string)m.Value! : $"{m.Name}={m.Value}")))
                .ToList();
        }

        public void Dispose()
        {
            // The app goes first, so the server it posts to is still there while it shuts down.
            H.Dispose();
            Events.Dispose();
        }
    }

    [Fact]
    public void Of_three_entries_where_the_second_and_third_pass_only_the_second_shows_and_close_keeps_the_other_records()
    {
        using var app = new PopupApp();
        WriteHistory(("first", "20260301000000", 0), ("third", "20200101000000", 2), ("gone", "20200101000000", 1));
        // The first has no showings left; the second and third pass.
        app.Show(Entry("first"), Entry("second"), Entry("third"));

        Assert.Equal("Title second", app.Alert.Title);
        Assert.Equal("Hello\nthere", app.Alert.Message);
        app.Press("Later");

        Assert.Empty(NativeDialogs.Open);
        Assert.Empty(app.Opened);
        Assert.Equal(["patcher_event event_id=second button=close"], app.Sent(1));
        var history = ReadHistory();
        // The shown entry's record comes first. "gone" had a record but is not in the event list,
        // so its record is dropped.
        Assert.Equal(["second", "first", "third"], history.Select(r => r.Id));
        // "second" had no record, so it starts at the entry's 3 showings and this one leaves 2.
        Assert.Equal(2, history[0].Value);
        Assert.Equal(("first", "20260301000000", 0), history[1]);
        // The third passed but was not shown: its count goes on where it was, it does not start again at 3.
        Assert.Equal(("third", "20200101000000", 2), history[2]);
    }

    [Theory]
    [InlineData("\"ok_btn\": \"Go\", \"close_btn\": \"\"", "Go", "취소")]
    [InlineData("\"close_btn\": \"Later\"", "확인", "Later")]
    [InlineData("\"ok_btn\": \"Yes\"", "Yes", "취소")]
    public void Alert_labels_fall_back_to_the_localised_ones(string labels, string ok, string close)
    {
        using var app = new PopupApp();
        // Entry replaces whole top-level members, so this dialog has only the labels given here
        // and a label left out is really missing. An empty label, as in the first case, falls back
        // just like a missing one.
        app.Show(Entry("e", $$$"""{"dialog": {"type": "alert", "title": "T", "message": "M", {{{labels}}}}}"""));
        Assert.Equal([ok, close], app.Alert.Buttons);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OK_on_a_web_link_opens_it_only_after_the_gate_and_logs_both_events(bool passGate)
    {
        using var app = new PopupApp();
        // With until_ok and a value of 1, pressing OK takes the record to 0, which is read back
        // below.
        app.Show(Entry("web", """{"url": "https://example.test/promo?a=1&b=2", "expose": {"type": "until_ok", "value": 1}}"""));
        app.Press("Go");

        Assert.Empty(app.Opened);
        Assert.NotNull(KidsLock.Current);
        // The history does not wait for the gate.
        Assert.Equal(("web", 0), (ReadHistory()[0].Id, ReadHistory()[0].Value));
        if (passGate) app.PassGate();
        else KidsLock.Current!.Close();
        app.H.Seconds(0.3);

        // Closing the gate leaves the link unopened and the second event unsent; the button press
        // itself is logged in both cases.
        Assert.Equal(passGate ? ["https://example.test/promo?a=1&b=2"] : [], app.Opened);
        var expected = new List<string> { "patcher_event event_id=web button=ok" };
        if (passGate) expected.Add("patcher_event_ok event_id=web type=url");
        // Two presses send two batches, which may reach the services in either order.
        Assert.Equal(expected.Order(StringComparer.Ordinal), app.Sent(expected.Count).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(true, "quillon-31://open", "scheme")]
    [InlineData(false, "https://store.example.test/app", "url")]
    public void OK_with_run_installed_app_opens_the_installed_app_else_the_link(bool installed, string opened, string type)
    {
        using var app = new PopupApp();
        // Replaces the answers that Boot gave, under which no scheme counts as installed. It has
        // to come before Show, so that the popup sees them.
        Device(installed: installed ? ["quillon-31://open"] : []);
        app.Show(Entry("sib", """{"url": "https://store.example.test/app", "condition": {"run_installed_app": 1, "check_scheme": "quillon-31://open"}}"""));
        app.Press("Go");
        app.PassGate();

        Assert.Equal([opened], app.Opened);
        Assert.Contains($"patcher_event_ok event_id=sib type={type}", app.Sent(2));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("intent://x#Intent;end")]
    [InlineData("quillon-x://open")]
    public void A_link_that_is_no_web_page_and_none_of_our_apps_is_not_opened(string url)
    {
        using var app = new PopupApp();
        app.Show(Entry("odd", $$$"""{"url": "{{{url}}}"}"""));
        app.Press("Go");
        // The gate appears for these links too, otherwise PassGate would fail on a null Current.
        app.PassGate();

        Assert.Empty(app.Opened);
        Assert.Contains(app.H.Errors, e => e.Contains("not opened"));
        // The grown-up who passed the gate is told no page will come.
        Assert.Contains(NativeDialogs.RecentToasts, t => t.Text == Localization.Get("link_open_failed"));
        // No patcher_event_ok follows, because nothing was opened.
        Assert.Equal(["patcher_event event_id=odd button=ok"], app.Sent(1));
    }

    [Theory]
    [InlineData("market://details?id=kr.co.quillon.bubbles", "kr.co.quillon.bubbles")]
    [InlineData("itms-apps://itunes.apple.com/app/id1234567", "id1234567")]
    [InlineData("amzn://apps/android?p=kr.co.quillon.bubbles", "kr.co.quillon.bubbles")]
    public void A_store_link_opens_the_apps_page_on_the_services_store(string url, string id)
    {
        using var app = new PopupApp();
        app.Show(Entry("store", $$$"""{"url": "{{{url}}}"}"""));
        app.Press("Go");
        app.PassGate();

        var store = Quillon.Util.EngineEditor.QLSettingAppInfomation.Instance.storeDetailsUrl;
        // The app's id is taken from wherever the store link keeps it: the id parameter, the last
        // part of the path or the p parameter. It is then put on the configured store address, so
        // the amzn link ends in "?id=kr.co.quillon.bubbles".
        Assert.Equal([store + "?id=" + id], app.Opened);
        Assert.Equal(["patcher_event event_id=store button=ok", "patcher_event_ok event_id=store type=url"], app.Sent(2));
    }

    [Fact]
    public void An_entry_with_values_of_the_wrong_type_is_named_in_a_log_line()
    {
        using var app = new PopupApp();
        // Three mistakes in one entry: a number for end_date, a text for expose.value and a 7
        // among the languages. They must come out together in a single log line, hence
        // Assert.Single below.
        app.Show(Entry("typed", """{"end_date": 20991231000000, "expose": {"type": "times", "value": "3"}, "language": ["ko", 7]}"""));

        var line = Assert.Single(app.H.Errors, e => e.Contains("event popup entry typed"));
        Assert.Contains("\"end_date\" is an integer, not a text", line);
        Assert.Contains("\"expose.value\" is a text, not an integer", line);
        Assert.Contains("\"language\" holds a value that is not a text", line);
    }

    [Fact]
    public void An_own_scheme_sign_up_link_opens_the_sign_up_page_and_nothing_outside()
    {
        using var app = new PopupApp();
        var pages = new List<string>();
        // Both hooks write to the same list, so opening the login page by mistake would show up in
        // the comparison.
        QLNIDEventPopupAction.onSignupPage = () => pages.Add("signup");
        QLNIDEventPopupAction.onLoginPage = () => pages.Add("login");
        // A dynamic link is left pending before the popup shows; the last check proves that it is
        // no longer pending after the click.
        QLDynamicLinkReciver.OnDynamicLinkRecived("https://links.example.test/?x=1");
        app.Show(Entry("acct", """{"url": "quillon-30://open?action=signuppopup"}"""));
        app.Press("Go");

        Assert.Equal(["signup"], pages);
        Assert.Empty(app.Opened);
        Assert.Null(KidsLock.Current);
        Assert.False(QLDynamicLinkReciver.IsRecivedDynamicLink());
    }

    [Fact]
    public void The_history_is_saved_even_when_the_click_action_fails()
    {
        using var app = new PopupApp();
        // The exception must end up in the error log rather than escape from the button press, and
        // the record must still go from 1 to 0.
        QLNIDEventPopupAction.onLoginPage = () => throw new InvalidOperationException("account service down");
        app.Show(Entry("acct", """{"url": "quillon-30://open?action=loginpopup", "expose": {"type": "until_ok", "value": 1}}"""));
        app.Press("Go");

        Assert.Contains(app.H.Errors, e => e.Contains("account service down"));
        Assert.Equal([("acct", 0)], ReadHistory().Select(r => (r.Id, r.Value)));
    }

    [Fact]
    public void A_variant_that_failed_with_the_shown_id_does_not_overwrite_the_new_record()
    {
        using var app = new PopupApp("ko");
        WriteHistory(("promo", "20200101000000", 3));
        // One event in two language variants: the English one fails on this Korean device, the Korean one shows.
        app.Show(Entry("promo", """{"language": ["en"]}"""), Entry("promo", """{"language": ["ko"]}"""));
        app.Press("Later");

        // Both variants share the id "promo", so one record must remain. It counts down from 3 to
        // 2 for the variant shown; writing back the failed variant's old 3 would lose that
        // showing.
        Assert.Equal([("promo", 2)], ReadHistory().Select(r => (r.Id, r.Value)));
    }

    /// <summary>
    /// Three ways to be unreadable: text that is not JSON, the same event_id twice, and valid JSON
    /// without event_history.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"event_history": [{"event_id": "a", "next_time": "x", "expose_value": 1}, {"event_id": "a", "next_time": "y", "expose_value": 1}]}""")]
    [InlineData("""{"something": []}""")]
    public void An_unreadable_history_file_is_moved_aside_and_counts_as_empty(string text)
    {
        using var app = new PopupApp();
        WriteHistoryText(text);
        app.Show(Entry("e"));

        Assert.Equal("Title e", app.Alert.Title);
        var aside = Directory.GetFiles(QLPatcherLocalFileManager.localFolderPath, QLEventPopupHistoryFileManager.strEventHistoryFileName + ".unreadable-*");
        // The moved file keeps its exact text, and closing the popup then writes a new history
        // holding only the shown entry.
        Assert.Equal(text, File.ReadAllText(Assert.Single(aside)));
        app.Press("Later");
        Assert.Equal(["e"], ReadHistory().Select(r => r.Id));
    }

    [Fact]
    public void A_record_that_cannot_be_converted_counts_as_never_shown_instead_of_stopping_every_entry()
    {
        using var app = new PopupApp();
        WriteHistoryText("""{"event_history": [{"event_id": "a", "next_time": "20200101000000", "expose_value": "many"}]}""");
        // "many" is no integer, so the record of "a" is ignored. "a" is then free to show and,
        // being first in the list, wins over "b".
        app.Show(Entry("a"), Entry("b"));
        Assert.Equal("Title a", app.Alert.Title);
    }

    static async Task ServePicture(ReceivedRequest request, NetworkStream stream, CancellationToken token)
    {
        if (request.Target == "/popup.png") await LoopbackHttpServer.RespondAsync(stream, 200, PngOfSize(400, 300), "image/png");
        else await LoopbackHttpServer.RespondAsync(stream, 404, "missing");
    }

    /// <summary>
    /// Both rectangles are x, y, width and height in pixels of the 400 by 300 picture, counted from
    /// its top left corner.
    /// </summary>
    static JObject ImageEntry(string url) => Entry("img", $$$"""
        {"url": "https://example.test/promo",
         "dialog": {"type": "image", "image": {"url": "{{{url}}}"}, "ok_rect": [10, 20, 100, 50], "close_rect": [350, 0, 50, 50]}}
        """);

    [Fact]
    public void An_image_popup_places_its_tap_areas_in_picture_pixels_from_the_top_left()
    {
        using var app = new PopupApp();
        using var pictures = new LoopbackHttpServer(ServePicture);
        app.Show(ImageEntry(pictures.Url("/popup.png")));
        // The canvas exists only once the picture has arrived, so wait for it, then give the
        // layout a frame.
        app.H.WaitFor(() => SceneObject.Find("PopupCanvas") != null, what: "the popup picture");
        app.H.Frames(1);

        var canvas = app.H.Get<Canvas>("PopupCanvas");
        Assert.Equal(999, canvas.SortingOrder);
        float scale = canvas.ScaleFactor;
        // The 720 pixel high screen over a reference height of 768 gives 0.9375, so the picture
        // covers 375 by 281.25 screen pixels.
        Assert.Equal(720f / 768f, scale, 3);
        var popup = UiGeometry.ScreenRect((RectTransform)app.H.Find("PopupCanvas/popup").Transform);
        var ok = UiGeometry.ScreenRect((RectTransform)app.H.Find("PopupCanvas/popup/ok").Transform);
        Assert.Equal((400 * scale, 300 * scale), (popup.Width, popup.Height), new ToleranceComparer(0.5f));
        Assert.Equal((1560 / 2f, 720 / 2f), (popup.X + popup.Width / 2, popup.Y + popup.Height / 2), new ToleranceComparer(0.5f));
        // Screen Y grows upwards, so the distance from the top is the difference of the two YMax
        // values: 20 picture pixels become 18.75 on screen.
        Assert.Equal((10 * scale, 20 * scale), (ok.X - popup.X, popup.YMax - ok.YMax), new ToleranceComparer(0.5f));
        Assert.Equal((100 * scale, 50 * scale), (ok.Width, ok.Height), new ToleranceComparer(0.5f));

        // A tap outside both areas does nothing; the close area closes the popup and records it.
        app.H.TapScreen(new System.Numerics.Vector2(popup.X + 200 * scale, popup.Y + 100 * scale));
        // The tap landed on picture pixel (200, 200). The OK area ends at (110, 70) and the close
        // area starts at x 350.
        Assert.NotNull(SceneObject.Find("PopupCanvas"));
        // The back button must not close a picture popup either.
        app.H.PressBack();
        Assert.NotNull(SceneObject.Find("PopupCanvas"));
        var close = UiGeometry.ScreenRect((RectTransform)app.H.Find("PopupCanvas/popup/close").Transform);
        app.H.TapScreen(new System.Numerics.Vector2(close.X + close.Width / 2, close.Y + close.Height / 2));
        app.H.Seconds(0.6);
        // The search includes inactive objects, so a canvas that was only hidden would fail the
        // check.
        Assert.Null(SceneObject.FindIncludingInactive("PopupCanvas"));
        Assert.Equal(["patcher_event event_id=img button=close"], app.Sent(1));
        Assert.Equal(["img"], ReadHistory().Select(r => r.Id));
    }

    [Fact]
    public void A_picture_that_fails_to_download_shows_nothing_and_writes_no_history()
    {
        using var app = new PopupApp();
        using var pictures = new LoopbackHttpServer(ServePicture);
        app.Show(ImageEntry(pictures.Url("/missing.png")));
        app.H.WaitFor(() => app.H.Errors.Any(e => e.Contains("event popup picture")), what: "the failed download");

        Assert.Null(SceneObject.FindIncludingInactive("PopupCanvas"));
        // The history file must not exist at all, so a failed download uses up no showing.
        Assert.False(File.Exists(HistoryPath));
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        /// <summary>
        /// Both parts of the pair must lie within the tolerance, the limit itself included.
        /// </summary>
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance;
        /// <summary>
        /// Two pairs can be equal within the tolerance and still have different bits, so a constant
        /// is the only hash that agrees with Equals.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
