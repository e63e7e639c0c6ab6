/*
 * Tests the main menu scene: how it sorts its buttons into games and videos, what a tap does, the
 * gate in front of web links, the language drop-down and the button wobble. Most tests boot the
 * real content through BootMenu, invoke a button's OnClick and then read the shared session
 * values, ListDataManager.activityName and the GlobalSession indexes. Scene changes come later
 * than the tap, so they are awaited with WaitFor. Link tests replace MainScene.OpenUrl with a list
 * and type the gate's answers before looking at it.
 */
using System.Numerics;
using Quillon.Dev;
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.core.MainMenu;

public class MainMenuTests
{
    [Fact]
    public void Buttons_are_found_depth_first_and_game_wins_over_video()
    {
        // The names cover the sorting cases. VideoInside sits inside GameA, so the search must go
        // on below a match. VideoGameBoth carries both words and counts as a game. video_lowercase
        // lands in neither list, because the match is case-sensitive.
        using var content = new TestContent().Scene("Menu", """
            {"objects": [{"name": "MainScroll", "components": [{"type": "MainScene"}], "children": [
              {"name": "Content", "children": [
                {"name": "GameA", "children": [{"name": "VideoInside"}]},
                {"name": "VideoGameBoth"},
                {"name": "Row", "children": [{"name": "Video1"}, {"name": "GameB"}]},
                {"name": "video_lowercase"},
                {"name": "Video2"}]}]}]}
            """);
        using var h = AppBoot.Boot(content.Directory, "Menu");
        var menu = h.Get<MainScene>("MainScroll");
        Assert.Equal(["GameA", "VideoGameBoth", "GameB"], menu.lstGames.Select(o => o.Name));
        Assert.Equal(["VideoInside", "Video1", "Video2"], menu.lstVideos.Select(o => o.Name));
    }

    /// <summary>
    /// The Kelp rows for French and English share one path: a language without a path of its own
    /// falls back to the English one.
    /// </summary>
    [Theory]
    [InlineData("Kelp", SystemLanguage.English, "11632/22/")]
    [InlineData("Kelp", SystemLanguage.Korean, "12002/34/")]
    [InlineData("Kelp", SystemLanguage.Portuguese, "12072/02/")]
    [InlineData("Kelp", SystemLanguage.Spanish, "12055/03/")]
    [InlineData("Kelp", SystemLanguage.French, "11632/22/")]
    [InlineData("Tulip", SystemLanguage.Korean, "11436/13/")]
    [InlineData("Tulip", SystemLanguage.Spanish, "11443/05/")]
    [InlineData("Tulip", SystemLanguage.Japanese, "11442/08/")]
    [InlineData("Comet", SystemLanguage.Portuguese, "10383/03/")]
    [InlineData("Comet", SystemLanguage.English, "10376/06/")]
    public void Sibling_app_paths_by_system_language(string app, SystemLanguage language, string path) =>
        Assert.Equal(path, MainScene.GetLinkPath(app, language));

    [Fact]
    public void The_wobble_keeps_the_button_area()
    {
        using var h = AppBoot.Boot();
        var button = new SceneObject("btn", rectTransform: true).AddComponent<Image>();
        // Width 2 and height 0.5 multiply to 1, so the area check below can compare with 1, and
        // the uneven scale shows that the wobble starts from the button's own shape.
        button.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        var ani = new SceneObject("ani").AddComponent<MainBtnAni>();
        ani.StartTask(ani.ButtonAnim(button));
        float widest = 0;
        for (int i = 0; i < 48; i++)
        {
            h.Frames(1);
            var s = button.Transform.LocalScale;
            // Checked on each frame: when the button gets wider it must get flatter by the same
            // factor, for example 2.2 wide and about 0.4545 high.
            Assert.Equal(1f, s.X * s.Y, 3);
            widest = Math.Max(widest, s.X);
        }
        // The peak has to be roughly 7.5 to 10.5 percent above the starting width of 2, which also
        // proves that the animation ran at all.
        Assert.InRange(widest, 2.15f, 2.21f);
        h.Seconds(0.2);
        // The wobble must end at the button's own width of 2, not at a scale of 1.
        Assert.Equal(2f, button.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The optional action runs before the engine starts, so files it lays down are there when the
    /// menu looks for them. The two frames let the menu set itself up before a test touches it.
    /// </summary>
    static Harness BootMenu(string language = "en", Action<EngineRuntime>? before = null)
    {
        var h = AppBoot.Boot(AppBoot.RepoContent, "MainScene", language: language, beforeStart: before);
        h.Frames(2);
        return h;
    }

    [Fact]
    public void The_menu_plays_its_music_shows_the_title_and_enables_present_videos()
    {
        using var h = BootMenu("ko", rt =>
        {
            var dlc = Directory.CreateDirectory(Path.Combine(rt.Options.DataDirectory, "my_app_data", "dlc")).FullName;
            // Three bytes are no playable video; a file with the right number and language in its
            // name is enough to enable the button.
            for (int id = 1; id <= 4; id++) File.WriteAllBytes(Path.Combine(dlc, $"{id}_KO.mp4"), [1, 2, 3]);
        });
        Assert.Equal("bgm_main", QLSoundManager.Instance.GetNameBGM());
        Assert.Equal("_common/images/main-title-ko", h.Get<Image>("MainTitle").Sprite?.ResourcePath);
        var menu = h.Get<MainScene>("MainScroll");
        Assert.Equal(["GameHandwash", "GameBath", "GameTeeth", "GameSticker"], menu.lstGames.Select(o => o.Name));
        Assert.Equal(4, menu.lstVideos.Count);
        Assert.All(menu.lstVideos, v => Assert.True(v.GetComponent<Button>()!.Interactable));
        Assert.True(QLApplication.Instance.isFirstOpenToday);
    }

    /// <summary>
    /// The rows take the first and the last of the four game buttons.
    /// </summary>
    [Theory]
    [InlineData(0, "GameScene")]
    [InlineData(3, "GameScene")]
    public void A_game_button_sets_the_session_and_loads_the_game_scene(int index, string scene)
    {
        using var h = BootMenu();
        _ = SceneController.Instance;
        h.Get<MainScene>("MainScroll").lstGames[index].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("game", ListDataManager.activityName);
        Assert.Equal(index, GlobalSession.nGameIndex);
        h.Seconds(0.3);
        // The session values are set at once, but 0.3 seconds after the tap the menu is still the
        // active scene; the load follows later.
        Assert.Equal("MainScene", global::Soapwick.Engine.Scenes.ActiveSceneName);
        h.WaitFor(() => global::Soapwick.Engine.Scenes.ActiveSceneName == scene, what: scene);
    }

    [Fact]
    public void A_second_button_tapped_while_the_first_ones_scene_is_coming_changes_nothing()
    {
        using var h = BootMenu();
        _ = SceneController.Instance;
        h.Get<MainScene>("MainScroll").lstGames[1].GetComponent<Button>()!.OnClick.Invoke();
        // Still within the time in which the menu stays active after a tap, so the second button
        // can really be pressed.
        h.Seconds(0.2);
        h.Get<Button>("MainScroll/Content/Video3").OnClick.Invoke();
        Assert.Equal("game", ListDataManager.activityName);
        h.WaitFor(() => global::Soapwick.Engine.Scenes.ActiveSceneName == "GameScene", what: "the game scene");
        h.Frames(3);
        // Had the second tap counted, the activity name would be "video". The single child of
        // ActivityRoot then shows that just one activity was built.
        Assert.Equal(("game", 1), (ListDataManager.activityName, GlobalSession.nGameIndex));
        Assert.Single(h.Find("ActivityRoot").Children);
    }

    [Fact]
    public void A_video_button_sets_the_session_and_loads_the_video_scene()
    {
        using var h = BootMenu();
        h.Get<Button>("MainScroll/Content/Video3").OnClick.Invoke();
        Assert.Equal("video", ListDataManager.activityName);
        // The index counts from zero, so Video3 gives 2.
        Assert.Equal(2, GlobalSession.nVideoIndex);
        h.WaitFor(() => global::Soapwick.Engine.Scenes.ActiveSceneName == "VideoScene", what: "the video scene");
    }

    [Fact]
    public void The_web_link_opens_only_after_the_gate_is_passed()
    {
        using var h = BootMenu();
        var opened = new List<string>();
        // Collects the address in a list, so no browser is started and the test can see when the
        // page would open.
        MainScene.OpenUrl = opened.Add;
        h.Get<Button>("MainScroll/WebLinkBtn").OnClick.Invoke();
        h.Seconds(0.3);
        var gate = KidsLock.Current!;
        Assert.Empty(opened);
        // Walks over a copy, so the loop does not depend on what a key press does to the gate's
        // own list. The digits are pressed in the order the gate expects.
        foreach (var d in gate.answers.ToArray()) h.Get<Button>($"kidsLock/Images/Button_Panel/Button_{d}").OnClick.Invoke();
        h.Seconds(0.3);
        Assert.Equal(["http://127.0.0.1:5080/L/9486/"], opened);
    }

    /// <summary>
    /// The device language decides the path: a French device gets the English Kelp path, just as in
    /// the direct lookup test above.
    /// </summary>
    [Theory]
    [InlineData("es", "KelpLinkBtn", "12055/03/")]
    [InlineData("fr", "KelpLinkBtn", "11632/22/")]
    [InlineData("ko", "CometLinkBtn", "10377/08/")]
    public void A_sibling_link_after_the_gate_ends_in_the_language_path(string device, string button, string path)
    {
        using var h = BootMenu(device);
        var opened = new List<string>();
        MainScene.OpenUrl = opened.Add;
        h.Get<Button>("MainScroll/" + button).OnClick.Invoke();
        h.Seconds(0.3);
        foreach (var d in KidsLock.Current!.answers.ToArray()) h.Get<Button>($"kidsLock/Images/Button_Panel/Button_{d}").OnClick.Invoke();
        h.Seconds(0.3);
        Assert.Single(opened);
        // Only the end of the address is compared, since that is the part the language decides.
        Assert.EndsWith("/links/" + path, opened[0]);
    }

    [Fact]
    public void The_language_drop_down_lists_the_usable_languages_and_selects_the_contents_one()
    {
        using var h = BootMenu("pt");
        var dropdown = h.Get<Dropdown>("MainScroll/LanguageDropdown");
        Assert.Equal(["한국어", "English", "Español", "Português", ""], dropdown.Options.Select(o => o.Text));
        // Português is the fourth entry, so a Portuguese device selects index 3, in the control
        // and in the component's own record alike.
        Assert.Equal(3, dropdown.Value);
        Assert.Equal(3, h.Get<DropdownContentsLanguage>("MainScroll/LanguageDropdown").nSelectValue);
    }

    [Fact]
    public void Choosing_a_language_stores_it_and_reloads_the_title()
    {
        using var h = BootMenu("en");
        var dropdown = h.Get<Dropdown>("MainScroll/LanguageDropdown");
        // Index 2 is Español; setting the value must go the same way as a choice by hand, storing
        // the language and changing the title picture.
        dropdown.Value = 2;
        h.Frames(1);
        Assert.Equal(SystemLanguage.Spanish, QLLanguageManager.ContentsLanguage);
        Assert.Equal("_common/images/main-title-es", h.Get<Image>("MainTitle").Sprite?.ResourcePath);
        dropdown.Value = 4; // the empty entry changes nothing, and the control shows the language again
        h.Frames(1);
        Assert.Equal(SystemLanguage.Spanish, QLLanguageManager.ContentsLanguage);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Español", h.Get<Text>("MainScroll/LanguageDropdown/Label").Value);

        // The open list marks the current language.
        dropdown.Show();
        h.Frames(1);
        // The content's first child is skipped, which leaves one row for each of the five options.
        // A row counts as marked only when its check mark is visible and its toggle is on.
        var marks = dropdown.List!.FindChild("Viewport/Content")!.Children.Skip(1)
            .Select(i => i.FindChild("Item Checkmark")?.ActiveInHierarchy == true && i.GetComponent<Toggle>()!.IsOn).ToList();
        Assert.Equal([false, false, true, false, false], marks);
    }
}
