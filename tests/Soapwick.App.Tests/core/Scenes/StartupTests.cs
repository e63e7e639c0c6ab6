/*
 * Follows the app from the intro clip through the title to the menu. The intro tests build an
 * IntroScript by hand or in a small scene, while the title tests run the repository's content with
 * the stored policy_agree setting either preset or absent. That setting decides whether the title
 * opens PolicyCanvas and waits for it, or moves on by itself.
 */
using Quillon.Dev;
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.core.Scenes;

public class StartupTests
{
    [Theory]
    [InlineData(1560, 720, true, "Intro/Videos/Landscape/1560x720")]
    [InlineData(720, 1560, false, "Intro/Videos/Portrait/720x1560")]
    [InlineData(900, 900, false, "Intro/Videos/Portrait/720x1560")]
    public void The_intro_clip_follows_the_orientation_and_a_square_is_portrait(int w, int hgt, bool landscape, string path)
    {
        using var h = AppBoot.Boot(width: w, height: hgt);
        var intro = new SceneObject("intro").AddComponent<IntroScript>();
        Assert.Equal(path, intro.GetVideoPath());
        Assert.Equal(landscape, intro.isLandscape);
    }

    [Fact]
    public void A_missing_intro_clip_goes_straight_to_the_next_scene()
    {
        // Neither scene comes with a clip, so the intro has nothing to play; it must log an error
        // and still go on to SplashScene.
        using var content = new TestContent()
            .Scene("Start", """{"objects": [{"name": "IntroVideo", "components": [{"type": "IntroScript"}]}]}""")
            .Scene("SplashScene", """{"objects": [{"name": "Marker"}]}""");
        using var h = AppBoot.Boot(content.Directory, "Start");
        h.WaitFor(() => global::Soapwick.Engine.Scenes.ActiveSceneName == "SplashScene", what: "the title scene");
        Assert.Contains(h.Errors, e => e.Contains("인트로 파일 경로가 존재하지 않습니다. : Intro/Videos/Landscape/1560x720"));
    }

    [Fact]
    public void With_consent_given_the_title_shows_no_policy_popup_and_reaches_the_menu()
    {
        // The setting has to be stored before the scene starts, since the title reads it on its
        // way in.
        using var h = AppBoot.Boot(AppBoot.RepoContent, "SplashScene", language: "ko",
            beforeStart: rt => rt.Settings.SetInt("policy_agree", 1));
        h.Frames(2);
        Assert.Null(SceneObject.FindIncludingInactive("PolicyCanvas"));
        Assert.Equal("_common/images/title_ko", h.Get<Image>("title").Sprite?.ResourcePath);
        // The title must still be up after 2.5 s. Leaving is only awaited after another second,
        // which keeps the test off the exact moment of the change.
        h.Seconds(2.5);
        Assert.Equal("SplashScene", global::Soapwick.Engine.Scenes.ActiveSceneName);
        h.Seconds(1);
        h.WaitFor(() => global::Soapwick.Engine.Scenes.ActiveSceneName == "MainScene", what: "the menu");
        Assert.Null(SceneObject.FindIncludingInactive("PolicyCanvas"));
    }

    [Theory]
    [InlineData("fr", "_common/images/title_en")]
    [InlineData("pt", "_common/images/title_pt")]
    public void The_title_is_in_the_device_language_or_english(string device, string picture)
    {
        using var h = AppBoot.Boot(AppBoot.RepoContent, "SplashScene", language: device,
            beforeStart: rt => rt.Settings.SetInt("policy_agree", 1));
        h.Frames(1);
        Assert.Equal(picture, h.Get<Image>("title").Sprite?.ResourcePath);
    }

    [Fact]
    public void Without_consent_the_title_waits_for_the_policy_popup_then_goes_on()
    {
        using var h = AppBoot.Boot(AppBoot.RepoContent, "SplashScene", language: "en");
        h.Frames(2);
        Assert.NotNull(SceneObject.Find("PolicyCanvas"));
        // Longer than the title stays when consent is stored, so still being here means it waits
        // for the popup and not for time.
        h.Seconds(5);
        Assert.Equal("SplashScene", global::Soapwick.Engine.Scenes.ActiveSceneName);
        // All three boxes are ticked before the OK button is invoked, and consent is then stored
        // under the same key that the other tests preset.
        foreach (var row in new[] { "privacy", "terms", "terms_app" })
            h.Get<Toggle>($"PolicyCanvas/root/checklist/{row}/check_btn").IsOn = true;
        h.Get<Button>("PolicyCanvas/root/ok_btn").OnClick.Invoke();
        Assert.Equal(1, StoredSettings.GetInt("policy_agree"));
        h.Seconds(3.2);
        h.WaitFor(() => global::Soapwick.Engine.Scenes.ActiveSceneName == "MainScene", what: "the menu");
    }
}
