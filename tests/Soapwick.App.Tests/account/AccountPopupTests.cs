/*
 * Drives the account popup of the booted app against a fake backend that stores each callback
 * instead of answering it, so a test decides when an answer arrives and what it says. Boot
 * installs the fake before the scene starts, collects opened links in a list and closes the
 * dialogs of the first start. Tests then click buttons by scene path, get through or fail the
 * number gate with PassGate, and check what was asked, shown or opened. xUnit makes a new instance
 * of the test class for each test, so the fake and the list start out empty.
 */
using System.Numerics;
using Quillon.Nid;
using Quillon.NID;
using Quillon.Util;
using Quillon.Util.Patcher;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.account;

/// <summary>An account backend the test answers by hand: what was asked, and who is signed in.</summary>
sealed class FakeAccount : INimboID
{
    /// <summary>
    /// Calling a stored answer does not change this. Tests set it before they answer a login or
    /// logout, so that the app already finds the new state when its callback runs.
    /// </summary>
    public bool SignedIn;
    public string Email = "parent@example.org";
    /// <summary>
    /// Kept in the order asked. An entry stays after it is answered, so its presence shows that the
    /// request was made, not that it is still waiting.
    /// </summary>
    public readonly List<(string Op, Action<NIDCallbackResult> Answer)> Requests = new();
    public readonly List<Action<NIDCheckGeoIPCallbackResult>> GeoChecks = new();

    public bool IsAuthorized => SignedIn;
    public string? RefreshToken => SignedIn ? "refresh-secret" : null;
    public string? UserEmail => SignedIn ? Email : null;
    public long UserId => SignedIn ? 7 : 0;
    public void Login(Action<NIDCallbackResult> callback) => Requests.Add(("login", callback));
    public void Signup(Action<NIDCallbackResult> callback) => Requests.Add(("signup", callback));
    public void Logout(Action<NIDCallbackResult> callback) => Requests.Add(("logout", callback));
    public void ShowProfilePage(Action<NIDCallbackResult> callback) => Requests.Add(("profile", callback));
    public void FetchUserInfo(Action<NIDCallbackResult> callback) => Requests.Add(("userinfo", callback));
    public void PerformActionWithFreshTokens(Action<NIDCallbackResult> callback) => Requests.Add(("fresh", callback));
    public void CheckGeoIP(Action<NIDCheckGeoIPCallbackResult> callback) => GeoChecks.Add(callback);

    public IEnumerable<string> Ops => Requests.Select(r => r.Op);
    /// <summary>
    /// Answers the newest check only, and throws when none has been asked. The country is KR even
    /// when the answer is no; a non-empty error makes it a failed check instead of a real no.
    /// </summary>
    public void AnswerGeo(bool available, string error = "") => GeoChecks[^1](new NIDCheckGeoIPCallbackResult(available, "KR", error));
}

public class AccountPopupTests
{
    const string Popup = "PopupLoginInfo_landscape/popup";
    readonly FakeAccount account = new();
    readonly List<string> opened = new();

    Harness Boot(bool online = true)
    {
        var h = AppBoot.Boot(AppBoot.RepoContent, "MainScene", beforeStart: _ =>
        {
            // Has to be in place before the engine starts, because the app asks for fresh tokens
            // and the geo check while it boots.
            NimboID.Implementation = account;
            // The .invalid ending is reserved for names that do not exist, so the offline case
            // does not depend on the machine's real network.
            QLPatcherModule.strNetworkCheckHost = online ? "127.0.0.1" : "soapwick-offline.invalid";
        });
        QLNIDWrapper.OpenUrl = opened.Add;
        h.Frames(3);
        // Walks a copy, since a press can change the list of open dialogs. Left open, these
        // dialogs would be counted by the tests that expect no dialog or exactly one.
        foreach (var d in NativeDialogs.Open.ToList()) NativeDialogs.PressIndex(d.Id, 0); // the first start's consent dialogs
        h.Frames(1);
        return h;
    }

    /// <summary>
    /// Raises the button's event directly, without a pointer or a hit test, then runs one frame so
    /// that the effects can be checked.
    /// </summary>
    static void Click(Harness h, string path)
    {
        h.Get<Button>(path).OnClick.Invoke();
        h.Frames(1);
    }

    static void OpenInfo(Harness h)
    {
        Click(h, "InfoBtn");
        Assert.NotNull(h.Find(Popup));
    }

    /// <summary>
    /// A missing object counts as not shown, so false does not tell a hidden object from an absent
    /// one.
    /// </summary>
    static bool Shown(string path) => SceneObject.Find(path) is { ActiveInHierarchy: true };

    static string TextOf(Harness h, string path) => h.Get<Text>(path).Value;

    /// <summary>
    /// Enters the expected digits once, or wrong digits three times, which is what makes the gate
    /// give up. Call it only after something has opened the gate, as it reads KidsLock.Current
    /// without a null check.
    /// </summary>
    static void PassGate(Harness h, bool right = true)
    {
        h.Seconds(0.4); // the opening animation
        var gate = KidsLock.Current!;
        Assert.True(gate.SceneObject.ActiveInHierarchy);
        for (int attempt = 0; attempt < (right ? 1 : 3); attempt++)
        {
            // A wrong digit is (d + 1) % 10: 3 becomes 4 and 9 becomes 0, so it always differs
            // from the right one and stays a single digit. The answers are read again on each
            // attempt.
            foreach (var d in gate.answers.ToArray()) h.Get<Button>($"kidsLock/Images/Button_Panel/Button_{(right ? d : (d + 1) % 10)}").OnClick.Invoke();
            h.Seconds(1);
        }
        h.Seconds(0.5);
    }

    [Fact]
    public void At_start_the_app_asks_for_fresh_tokens_the_status_and_the_geo_check_and_keeps_the_country_answer()
    {
        using var h = Boot();
        // The geo check does not appear here because the fake keeps those callbacks in a list of
        // their own.
        Assert.Equal(["fresh"], account.Ops);
        Assert.Single(account.GeoChecks);
        Assert.True(h.LogContains("NimboID isAuthorized : False"));
        Assert.False(QLNIDUtils.isAvailableCountry);
        account.AnswerGeo(true);
        Assert.True(QLNIDUtils.isAvailableCountry);
        Assert.True(h.LogContains("Set Geo IP : True"));
        // Entry 0 is the fresh-token request made during the boot. Its token is an easily found
        // word, so the last check can show that the success was logged without it.
        account.Requests[0].Answer(new NIDCallbackResult(true, "access-secret", "", ""));
        Assert.True(h.LogContains("success = True"));
        Assert.DoesNotContain(h.LogLines, l => l.Text.Contains("access-secret") || l.Text.Contains("refresh-secret"));
    }

    [Fact]
    public void Signing_in_passes_the_gate_and_the_popup_turns_to_the_signed_in_groups_then_logout_turns_it_back_without_a_gate()
    {
        using var h = Boot();
        account.AnswerGeo(true);
        OpenInfo(h);
        Assert.Equal("Settings", TextOf(h, Popup + "/popup_title"));
        Assert.True(Shown(Popup + "/group_logout"));
        Assert.False(Shown(Popup + "/group_login"));
        Assert.True(Shown(Popup + "/group_weblink/btn_terms"));
        Assert.False(Shown(Popup + "/group_weblink/btn_logout"));
        Assert.Equal("Parents can sign in to hear about new videos first.", TextOf(h, Popup + "/group_label/label_login"));
        Assert.Equal("Sign in", TextOf(h, Popup + "/group_logout/btn_login/txt_login"));

        Click(h, Popup + "/group_logout/btn_login");
        Assert.Empty(NativeDialogs.Open);
        PassGate(h);
        // The request is looked up only after the gate is passed, and its stored callback is then
        // used to play the backend's answer.
        var login = Assert.Single(account.Requests, r => r.Op == "login");
        account.SignedIn = true;
        login.Answer(new NIDCallbackResult(true, "a", "", ""));
        h.Frames(1);
        Assert.True(Shown(Popup + "/group_login"));
        Assert.False(Shown(Popup + "/group_logout"));
        Assert.Equal("parent@example.org", TextOf(h, Popup + "/group_login/btn_myinfo/txt_id"));
        Assert.Equal("My account", TextOf(h, Popup + "/group_label/label_login"));
        Assert.True(Shown(Popup + "/group_weblink/btn_logout"));
        Assert.False(Shown(Popup + "/group_weblink/btn_terms"));

        Click(h, Popup + "/group_weblink/btn_logout");
        // The gate used for signing in may still exist as an inactive object, and a null Current
        // also counts as no gate.
        Assert.False(KidsLock.Current?.SceneObject.ActiveInHierarchy ?? false);
        var logout = Assert.Single(account.Requests, r => r.Op == "logout");
        account.SignedIn = false;
        logout.Answer(new NIDCallbackResult(true, "", "", ""));
        h.Frames(1);
        Assert.True(Shown(Popup + "/group_logout"));
        Assert.False(Shown(Popup + "/group_login"));
    }

    [Fact]
    public void Offline_the_popup_shows_the_signed_out_groups_and_sign_in_says_there_is_no_network_and_opens_no_gate()
    {
        // Signed in on purpose: the signed-out groups below then come from being offline, not from
        // the account's state.
        account.SignedIn = true;
        using var h = Boot(online: false);
        OpenInfo(h);
        Assert.True(Shown(Popup + "/group_logout"));
        Assert.False(Shown(Popup + "/group_login"));

        Click(h, Popup + "/group_logout/btn_login");
        var dialog = Assert.Single(NativeDialogs.Open);
        Assert.Equal("There is no internet connection. Please check the connection.", dialog.Message);
        Assert.Null(KidsLock.Current);
        Assert.DoesNotContain("login", account.Ops);
    }

    [Fact]
    public void Before_the_geo_answer_a_gated_page_is_not_available_and_asks_again_so_a_later_tap_passes()
    {
        using var h = Boot();
        // The error text marks this check as failed, which is why the tap below asks again; the
        // next test sends a plain no with an empty error.
        account.AnswerGeo(false, "the account service cannot be reached"); // the start had no network
        OpenInfo(h);
        Click(h, Popup + "/group_logout/btn_signup");
        var dialog = Assert.Single(NativeDialogs.Open);
        Assert.Equal("Not available in your country.", dialog.Message);
        Assert.Null(KidsLock.Current);
        // One check from the start and one from this tap.
        Assert.Equal(2, account.GeoChecks.Count);
        NativeDialogs.PressIndex(dialog.Id, 0);

        Click(h, Popup + "/group_logout/btn_signup");
        Assert.Equal(2, account.GeoChecks.Count); // one question in flight is enough
        NativeDialogs.PressIndex(Assert.Single(NativeDialogs.Open).Id, 0);

        // Answers the second check, the one the first tap asked for; the first was answered above.
        account.AnswerGeo(true);
        Click(h, Popup + "/group_logout/btn_signup");
        Assert.Empty(NativeDialogs.Open);
        PassGate(h);
        Assert.Contains("signup", account.Ops);
    }

    /// <summary>
    /// With an empty error the no is final: the tap shows the same message as a failed check does,
    /// but the count stays at the one check made at the start.
    /// </summary>
    [Fact]
    public void An_answered_geo_check_that_says_no_is_not_asked_again()
    {
        using var h = Boot();
        account.AnswerGeo(false);
        OpenInfo(h);
        Click(h, Popup + "/group_logout/btn_login");
        Assert.Equal("Not available in your country.", Assert.Single(NativeDialogs.Open).Message);
        Assert.Single(account.GeoChecks);
    }

    [Theory]
    [InlineData("quillon-30://open?action=loginpopup", "login")]
    [InlineData("quillon-30://open?action=signuppopup", "signup")]
    public void An_event_popup_link_opens_the_sign_in_or_sign_up_page_behind_the_gate(string link, string op)
    {
        using var h = Boot();
        account.AnswerGeo(true);
        QLNIDEventPopupAction.NIDAction(link);
        PassGate(h);
        // The filter drops the fresh-token request that the boot has already recorded.
        Assert.Equal([op], account.Ops.Where(o => o is "login" or "signup"));
        Assert.False(QLNIDEventPopupAction.IsAuthorized());
        // No stored answer is called here, so the change in IsAuthorized shows that it reads the
        // backend's current state.
        account.SignedIn = true;
        Assert.True(QLNIDEventPopupAction.IsAuthorized());
    }

    [Fact]
    public void A_failed_gate_does_nothing_further()
    {
        using var h = Boot();
        account.AnswerGeo(true);
        OpenInfo(h);
        Click(h, Popup + "/group_logout/btn_login");
        PassGate(h, right: false);
        Assert.DoesNotContain("login", account.Ops);
        // After three wrong entries the gate object is still there but inactive, so Current is not
        // null here, unlike in the tests where no gate was opened.
        Assert.False(KidsLock.Current!.SceneObject.ActiveInHierarchy);
        Assert.Empty(opened);
    }

    /// <summary>
    /// The geo check is left unanswered in this test: unlike signing in or up, these links need
    /// only the gate. The list of opened links must stay empty until the gate is passed.
    /// </summary>
    [Theory]
    [InlineData("btn_policy", "http://127.0.0.1:5080/L/9397/?lang=en")]
    [InlineData("btn_terms", "http://127.0.0.1:5080/L/9401/?lang=en")]
    [InlineData("btn_license", "http://127.0.0.1:5080/L/licenses/android/")]
    public void The_popup_links_open_their_page_after_the_gate(string button, string url)
    {
        using var h = Boot();
        OpenInfo(h);
        Click(h, Popup + "/group_weblink/" + button);
        Assert.Empty(opened);
        PassGate(h);
        Assert.Equal([url], opened);
    }

    [Fact]
    public void The_policy_popups_read_more_links_open_their_pages_after_the_gate()
    {
        using var h = Boot();
        var expected = new[] { ("privacy", "9397"), ("terms", "9401"), ("terms_app", "9403") };
        foreach (var (row, page) in expected)
        {
            PolicyPopup.Open(_ => { });
            h.Frames(1);
            Click(h, $"PolicyCanvas/root/checklist/{row}/link_btn");
            PassGate(h);
            // The list grows by one link each round, so the newest entry belongs to this row.
            Assert.Equal($"http://127.0.0.1:5080/L/{page}/?lang=en", opened[^1]);
            // Each round opens a new popup under the same path. The old one is destroyed and a
            // frame is run, so that the next click cannot find the earlier popup.
            SceneObject.Destroy(SceneObject.Find("PolicyCanvas"));
            h.Frames(1);
        }
    }

    [Fact]
    public void The_drop_down_arrow_turns_a_half_turn_about_x_and_back_and_the_close_button_removes_the_popup()
    {
        using var h = Boot();
        OpenInfo(h);
        var popup = h.Get<QLNIDInfoPopup>(Popup);
        var arrow = h.Find(Popup + "/language_dropdown/Arrow").Transform;
        popup.ChangeDropdownArrowStatus(true);
        // The parts are x, y, z, w. A half turn about x has x = sin 90° = 1 and w = cos 90° = 0.
        Assert.Equal(new Quaternion(1, 0, 0, 0), arrow.LocalRotation);
        Assert.Equal(1f, arrow.LocalRotation.Length(), 5);
        // Turning the up vector (0, 1, 0) this way gives (0, -1, 0). The unit length checked above
        // matters because a longer or shorter quaternion would also scale the vector.
        var up = Vector3.Transform(Vector3.UnitY, arrow.LocalRotation);
        Assert.Equal(-1f, up.Y, 5); // pointing the other way, not scaled
        popup.ChangeDropdownArrowStatus(false);
        Assert.Equal(Quaternion.Identity, arrow.LocalRotation);

        // The drop-down's open list turns the arrow while it is open, and back when it closes.
        var dropdown = h.Get<Dropdown>(Popup + "/language_dropdown");
        dropdown.Show();
        h.Frames(2);
        Assert.Equal(new Quaternion(1, 0, 0, 0), arrow.LocalRotation);
        dropdown.Hide();
        h.Seconds(0.5);
        Assert.Equal(Quaternion.Identity, arrow.LocalRotation);

        Click(h, Popup + "/btn_close");
        // Find skips inactive objects, so this shows only that the popup has left the screen; the
        // search 0.6 seconds later includes inactive ones and shows that it is really gone.
        Assert.Null(SceneObject.Find("PopupLoginInfo_landscape"));
        h.Seconds(0.6);
        Assert.Null(SceneObject.FindIncludingInactive("PopupLoginInfo_landscape"));
    }
}
