using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.core.Keyboard;

/// <summary>A grown-up without a mouse: the first start's consent and the main menu by keys alone.</summary>
public class KeyboardFirstStartTests
{
    static void Key(Harness h, KeyCode key) => h.Frames(h.Input.Key(key));

    static string? Focused => KeyboardFocus.Focused?.Path;

    [Fact]
    public void A_first_start_is_completed_with_the_keyboard_and_the_menu_is_walked_in_reading_order()
    {
        using var h = AppBoot.Boot(AppBoot.RepoContent, "Intro");
        h.WaitFor(() => SceneObject.Find("PolicyCanvas") is { ActiveInHierarchy: true }, 30, "the policy popup");
        h.Frames(2);

        // Each row: its tick box, then its "read more"; the confirm button last.
        var seen = new List<string?>();
        foreach (var row in new[] { "privacy", "terms", "terms_app" })
        {
            Key(h, KeyCode.Tab);
            seen.Add(Focused);
            Key(h, KeyCode.Space);
            Key(h, KeyCode.Tab);
            seen.Add(Focused);
        }
        Key(h, KeyCode.Tab);
        seen.Add(Focused);
        Assert.Equal([
            "PolicyCanvas/root/checklist/privacy/check_btn", "PolicyCanvas/root/checklist/privacy/link_btn",
            "PolicyCanvas/root/checklist/terms/check_btn", "PolicyCanvas/root/checklist/terms/link_btn",
            "PolicyCanvas/root/checklist/terms_app/check_btn", "PolicyCanvas/root/checklist/terms_app/link_btn",
            "PolicyCanvas/root/ok_btn"], seen);
        Key(h, KeyCode.Return);
        Assert.Equal(1, StoredSettings.GetInt("policy_agree"));

        // Scene loads are read on a worker thread: waited for in real time, not in frames.
        h.WaitFor(() => h.Runtime.Scenes.ActiveSceneName == "MainScene", 60, "the main menu");
        h.Frames(3);
        var order = KeyboardFocus.ReadingOrder().Select(o => o.Name).ToList();
        // The activity row before the video row, each left to right; nothing behind a popup.
        string[] games = ["GameHandwash", "GameBath", "GameTeeth", "GameSticker"];
        Assert.Equal(games, order.Where(games.Contains));
        Assert.True(order.IndexOf("GameSticker") < order.IndexOf("CameraBtn") || order.IndexOf("CameraBtn") < 0);
        Assert.True(order.IndexOf("InfoBtn") < order.IndexOf("GameHandwash"));

        // The web link by keys: Enter on it, the gate's digits typed, the page opens.
        var opened = new List<string>();
        Quillon.Dev.MainScene.OpenUrl = opened.Add;
        for (int i = 0; i < 30 && KeyboardFocus.Focused?.Name != "WebLinkBtn"; i++) Key(h, KeyCode.Tab);
        Key(h, KeyCode.Return);
        h.Seconds(0.3);
        var gate = Quillon.Util.KidsLock.Current!;
        Assert.All(KeyboardFocus.ReadingOrder(), o => Assert.StartsWith("kidsLock/", o.Path));
        foreach (var d in gate.answers.ToArray()) Key(h, KeyCode.Alpha0 + d);
        h.Seconds(0.5);
        Assert.Single(opened);

        // Enter on the first activity opens it, as a tap would.
        for (int i = 0; i < 30 && KeyboardFocus.Focused?.Name != "GameHandwash"; i++) Key(h, KeyCode.Tab);
        Key(h, KeyCode.Return);
        h.WaitFor(() => h.Runtime.Scenes.ActiveSceneName == "GameScene", 60, "the hand wash");
    }
}
