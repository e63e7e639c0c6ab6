/*
 * Checks that a missing outside program is explained to the user in a toast: a web link without a
 * browser, and a song button without ffmpeg, which must also leave the main menu open.
 */
using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.Platform;

namespace Soapwick.App.Tests.core.MainMenu;

public class LinkOpenFailureTests
{
    [Fact]
    public void A_link_no_program_can_open_is_told_to_the_grown_up_with_a_toast()
    {
        // The tests' link opener finds no handler, as a desktop without a browser.
        using var h = AppBoot.Boot(AppBoot.RepoContent);
        HostServices.OpenUrlOrLog("http://127.0.0.1:9/L/9486/");
        var toast = Assert.Single(NativeDialogs.RecentToasts);
        Assert.Equal("The page could not be opened: no web browser was found on this computer.", toast.Text);
        Assert.True(toast.Long);
        Assert.True(h.LogContains("[Error] "));
    }
}

public class VideoToolsMissingTests
{
    [Fact]
    public void Without_ffmpeg_a_song_button_says_why_and_the_menu_stays()
    {
        using var h = AppBoot.Boot(AppBoot.RepoContent, startScene: "MainScene",
            beforeStart: rt => rt.Options.Host.VideoToolsMissing = true);
        h.Frames(2);
        h.Get<Quillon.Dev.MainScene>("MainScroll").OnClickVideoBtn(0);
        // A second of running time gives a scene change the chance to happen, so that finding
        // MainScene still active means the button really stayed in the menu.
        h.Seconds(1);
        Assert.Equal("MainScene", h.Runtime.Scenes.ActiveSceneName);
        var toast = Assert.Single(NativeDialogs.RecentToasts);
        Assert.Contains("ffmpeg", toast.Text);
    }
}
