/*
 * Drives the back key through booted scenes and reads the outcome from the active scene name, the
 * log, the recent toasts and the quit flag. BootAt starts a scene and makes the controller
 * available, Back presses the key and lets the app react, and Loads counts scene loads in the log.
 * What the key does depends on what is in front: an open gate, a popup, a running load, another
 * scene, or the bare menu.
 */
using Quillon.Dev;
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.core.Scenes;

/// <summary>The back key against the real menu, gate and scenes of the app's content.</summary>
public class BackKeyTests
{
    /// <summary>
    /// The beforeStart callback runs ahead of the scene, so the video is already in the data folder
    /// when VideoScene looks for it.
    /// </summary>
    static Harness BootAt(string scene)
    {
        var h = AppBoot.Boot(AppBoot.RepoContent, scene, language: "en", beforeStart: rt =>
        {
            if (scene != "VideoScene") return;
            // The video scene stays only while it has a downloaded video to play.
            var dlc = Directory.CreateDirectory(Path.Combine(rt.Options.DataDirectory, "my_app_data", "dlc")).FullName;
            File.Copy(Path.Combine(AppBoot.RepoContent, "backend", "videos", "1_EN.mp4"), Path.Combine(dlc, "1_EN.mp4"));
        });
        // The value is discarded; the read is there for what touching Instance does, and the
        // frames after it let the scene settle before a key is pressed.
        _ = SceneController.Instance;
        h.Frames(2);
        return h;
    }

    /// <summary>
    /// Matches the whole log text, and counts from the boot on. A test that waits for another load
    /// of its own start scene must therefore compare with an earlier count.
    /// </summary>
    static int Loads(Harness h, string scene) => h.LogLines.Count(l => l.Text == "Scene loaded: " + scene);

    /// <summary>The back key, and the frame after its release in which the menu reacts.</summary>
    static void Back(Harness h)
    {
        h.PressBack();
        h.Frames(1);
    }

    static int ExitToasts => NativeDialogs.RecentToasts.Count(t => t.Text == "Press back again to quit.");

    [Fact]
    public void Two_presses_within_two_seconds_on_the_menu_quit()
    {
        using var h = BootAt("MainScene");
        Back(h);
        Assert.Equal(1, ExitToasts);
        Assert.False(h.Runtime.QuitRequested);
        // 1.5 s plus the frame inside Back stays under the two-second window; the next test waits
        // 2.2 s to land just past it.
        h.Seconds(1.5);
        Back(h);
        Assert.True(h.Runtime.QuitRequested);
        Assert.True(h.LogContains("앱 종료"));
    }

    [Fact]
    public void A_second_press_after_two_seconds_only_shows_the_hint_again()
    {
        using var h = BootAt("MainScene");
        Back(h);
        h.Seconds(2.2);
        Back(h);
        Assert.False(h.Runtime.QuitRequested);
        Assert.Equal(2, ExitToasts);
    }

    [Theory]
    [InlineData("GameScene")]
    [InlineData("VideoScene")]
    [InlineData("CameraScene")]
    public void Back_in_another_scene_returns_to_the_menu(string scene)
    {
        using var h = BootAt(scene);
        Back(h);
        h.WaitFor(() => global::Soapwick.Engine.Scenes.ActiveSceneName == "MainScene", what: "the menu");
        Assert.Equal(0, ExitToasts);
    }

    [Fact]
    public void Back_during_a_load_does_nothing()
    {
        using var h = BootAt("GameScene");
        // Puts the controller in its loading state without a real load. The press below must start
        // no menu load within half a second, while a fresh press after the release does, which
        // shows that the hold was what blocked it.
        SceneController.HoldLoading(true);
        Back(h);
        h.Seconds(0.5);
        Assert.Equal("GameScene", global::Soapwick.Engine.Scenes.ActiveSceneName);
        Assert.Equal(0, Loads(h, "MainScene"));
        SceneController.HoldLoading(false);
        Back(h);
        h.WaitFor(() => global::Soapwick.Engine.Scenes.ActiveSceneName == "MainScene", what: "the menu");
    }

    [Theory]
    [InlineData("MainScene")]
    [InlineData("GameScene")]
    public void Back_with_the_gate_open_closes_only_the_gate(string scene)
    {
        using var h = BootAt(scene);
        // Counts calls of the gate's callback. Closing by the back key must leave it at 0, so code
        // that opens the gate cannot rely on being called back.
        int answers = 0;
        KidsLock.Open(_ => answers++, SystemLanguage.English);
        h.Seconds(0.5);
        Back(h);
        h.Seconds(0.5);
        Assert.False(KidsLock.Current!.SceneObject.ActiveSelf);
        Assert.Equal(scene, global::Soapwick.Engine.Scenes.ActiveSceneName);
        Assert.Equal(0, ExitToasts);
        Assert.Equal(0, answers);
        Assert.False(h.Runtime.QuitRequested);
    }

    sealed class TestPopup : BasePopup
    {
        /// <summary>
        /// Counts the calls, while the base call still does the closing that takes the popup off
        /// the list.
        /// </summary>
        public int closed;
        public override void ClosePopup() { closed++; base.ClosePopup(); }
    }

    [Fact]
    public void Back_with_a_popup_closes_it_and_returns_to_the_menu()
    {
        using var h = BootAt("MainScene");
        // The menu is already the active scene, so waiting for its name would succeed at once.
        // Only a load count above this one proves the reload.
        int menuLoads = Loads(h, "MainScene");
        var root = new SceneObject("PopupRoot");
        var content = new SceneObject("Content");
        content.SetParent(root);
        var popup = content.AddComponent<TestPopup>();
        Back(h);
        Assert.Equal(1, popup.closed);
        Assert.Empty(PopupManager.lstPopups);
        h.WaitFor(() => Loads(h, "MainScene") > menuLoads, what: "the menu reload");
        Assert.Equal(0, ExitToasts);
    }

    [Fact]
    public void Two_load_requests_in_one_frame_start_one_load()
    {
        using var h = BootAt("MainScene");
        // The first request wins: isLoading is set at once, and both the repeat and the request
        // for a different scene are dropped, not queued.
        SceneController.Instance.LoadingScene("GameScene");
        SceneController.Instance.LoadingScene("GameScene");
        SceneController.Instance.LoadingScene("VideoScene");
        Assert.True(SceneController.isLoading);
        h.WaitFor(() => global::Soapwick.Engine.Scenes.ActiveSceneName == "GameScene" && !SceneController.isLoading, what: "the game scene");
        // The extra second gives a wrongly queued load time to show up in the log.
        h.Seconds(1);
        Assert.Equal(1, Loads(h, "GameScene"));
        Assert.Equal(0, Loads(h, "VideoScene"));
    }

    [Fact]
    public void The_home_button_of_a_placeholder_scene_returns_to_the_menu()
    {
        using var h = BootAt("CameraScene");
        h.Get<Button>("HomeBtn").OnClick.Invoke();
        h.WaitFor(() => global::Soapwick.Engine.Scenes.ActiveSceneName == "MainScene", what: "the menu");
    }
}
