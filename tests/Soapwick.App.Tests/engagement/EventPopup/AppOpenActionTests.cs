/*
 * Boots the app with an event entry waiting and checks what the main menu does with it: the popup
 * opens once per run, holds back the Korean push consent dialog and gives way to a launch link.
 * The order matters and is the same with or without BootMenu: boot, device answers and event list,
 * then the menu scene. The last test stands apart and follows the popup registry across a scene
 * change.
 */
using Quillon.Dev;
using Quillon.Util;
using Quillon.Util.Patcher;
using Soapwick.Engine;
using Soapwick.TestSupport;
using static Soapwick.App.Tests.engagement.EventPopup.EventPopupFixture;

namespace Soapwick.App.Tests.engagement.EventPopup;

public class AppOpenActionTests
{
    /// <summary>The app services start first, as after the title, then the menu loads.</summary>
    static Harness BootMenu(string? link = null)
    {
        // Outside Korea, so the push consent dialog of the menu does not ask.
        var h = AppBoot.Boot(AppBoot.RepoContent, language: "en", country: "US", launchLink: link);
        // The list has to be set before MainScene loads, since loading the menu is what brings the
        // popup up.
        Device();
        QLPatchDataContainer.joEventListData = [Entry("menu")];
        h.Frames(2);
        Scenes.Load("MainScene");
        return h;
    }

    [Fact]
    public void The_first_menu_visit_of_a_run_shows_the_event_popup_and_a_second_visit_does_not()
    {
        using var h = BootMenu();
        h.Frames(3);
        Assert.Equal("Title menu", Assert.Single(NativeDialogs.Open).Title);
        Assert.True(QLApplication.Instance.isFirstOpenToday);
        NativeDialogs.Press(NativeDialogs.Open[0].Id, "Later");
        h.Frames(2);

        // Loading the menu again in the same run makes this the second visit; the extra second
        // leaves time for a popup that should not come.
        SceneController.Instance.LoadingScene("MainScene");
        h.WaitFor(() => SceneObject.Find("MainScroll") is { } menu && h.Runtime.Clock.FrameCount > 0 && NativeDialogs.Open.Count == 0, what: "the menu again");
        h.Seconds(1);
        Assert.Empty(NativeDialogs.Open);
    }

    [Fact]
    public void On_a_korean_device_the_push_consent_waits_until_the_event_popup_is_answered()
    {
        var h = AppBoot.Boot(AppBoot.RepoContent, language: "ko", country: "KR");
        using (h)
        {
            Device();
            QLPatchDataContainer.joEventListData = [Entry("menu")];
            h.Frames(2);
            Scenes.Load("MainScene");
            // A full second, so that a consent dialog that did not wait would be open beside the
            // popup.
            h.Seconds(1);
            Assert.Equal(["Title menu"], NativeDialogs.Open.Select(d => d.Title));

            NativeDialogs.Press(NativeDialogs.Open[0].Id, "Later");
            h.RunUntil(() => NativeDialogs.Open.Any(d => d.Title == "마케팅 정보 수신 동의"), 5, "the consent dialog after the popup");
            Assert.Single(NativeDialogs.Open);
        }
    }

    [Fact]
    public void A_link_the_app_was_opened_with_takes_the_place_of_the_popup()
    {
        using var h = BootMenu("quillon-30://open?page=video&index=2");
        h.Frames(3);
        Assert.Empty(NativeDialogs.Open);
        // The flag is set although no dialog opened, just as after a visit that showed the popup.
        Assert.True(QLApplication.Instance.isFirstOpenToday);
    }

    [Fact]
    public void A_popup_that_goes_with_its_scene_leaves_the_registry()
    {
        // BasePopup sits on a child of Root, so loading the other scene takes it away without a
        // close of its own.
        using var content = new TestContent()
            .Scene("WithPopup", """{"objects": [{"name": "Root", "children": [{"name": "Popup", "components": [{"type": "BasePopup"}]}]}]}""")
            .Scene("Other", """{"objects": [{"name": "Plain"}]}""");
        using var h = AppBoot.Boot(content.Directory, "WithPopup");
        h.Frames(1);
        Assert.Single(PopupManager.lstPopups);

        Scenes.Load("Other");
        h.Frames(2);

        Assert.Empty(PopupManager.lstPopups);
        Assert.False(PopupManager.RemovePopup());
        Assert.False(BaseFramework.isTouchBen);
    }
}
