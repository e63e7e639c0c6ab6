/*
 * Boots the game scene on a chosen activity, taps its buttons or calls the loader directly, and
 * steps simulated time to see which activity follows. The outcome is read from the static session
 * values, GlobalSession.nGameIndex and ListDataManager.contentsName, and from the loader's own
 * activity, prize and ending fields. Those statics outlive a scene, so the boot sets them before
 * the scene starts and the loader picks its activity from them.
 */
using Quillon.Dev;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.activities.Host;

public class ActivityLoaderTests
{
    /// <summary>
    /// The ring has four places: 0 handwash, 1 bath, 2 teeth, 3 sticker. The first two rows cross
    /// the seam in either direction, 3 to 0 and 0 to 3; the others are plain steps of one.
    /// </summary>
    [Theory]
    [InlineData(3, "NextBtn", 0, "handwash")]
    [InlineData(0, "PrevBtn", 3, "sticker")]
    [InlineData(1, "NextBtn", 2, "teeth")]
    [InlineData(2, "PrevBtn", 1, "bath")]
    public void The_arrows_move_round_the_ring_with_wrap_around(int start, string arrow, int index, string content)
    {
        using var h = GameSceneBoot.Boot(start);
        var before = h.Loader().activityObj;
        h.TapUi(arrow);
        Assert.Equal(index, GlobalSession.nGameIndex);
        Assert.Equal(content, ListDataManager.contentsName);
        Assert.True(before == null || before.IsDestroyed);
        // A single child means the old activity left the root and its successor was added once.
        Assert.Single(h.Find("ActivityRoot").Children);
    }

    [Fact]
    public void A_missing_activity_template_is_reported_with_its_path()
    {
        // The repository's content through links, with the bath's template left out.
        var content = TempFolder.Create("soapwick-content");
        try
        {
            void LinkAll(string from, string to, params string[] except)
            {
                Directory.CreateDirectory(to);
                foreach (var e in Directory.EnumerateFileSystemEntries(from))
                    if (!except.Contains(Path.GetFileName(e))) File.CreateSymbolicLink(Path.Combine(to, Path.GetFileName(e)), e);
            }
            var repo = AppBoot.RepoContent;
            // The folders leading to the bath are left out of the links and made as real
            // directories, because a linked folder would show the repository's own template and
            // send anything created below it into the repository.
            LinkAll(repo, content, "gamescenes");
            LinkAll(Path.Combine(repo, "gamescenes", "game"), Path.Combine(content, "gamescenes", "game"), "bath");
            LinkAll(Path.Combine(repo, "gamescenes", "game", "bath"), Path.Combine(content, "gamescenes", "game", "bath"), "prefabs");
            Directory.CreateDirectory(Path.Combine(content, "gamescenes", "game", "bath", "prefabs"));

            // Declared inside the try, so the harness is disposed before the finally block deletes
            // the content it runs on.
            using var h = AppBoot.Boot(content, "GameScene", beforeStart: _ =>
            {
                ListDataManager.activityName = ActivityNames.GAME;
                GlobalSession.nGameIndex = 1;
            });
            h.Frames(3);
            // The name is set even though the template fails to load, so the session still tells
            // which activity was meant.
            Assert.Equal("bath", ListDataManager.contentsName);
            Assert.Contains(h.Errors, e => e.Contains("activity \"bath\" has no template at \"gamescenes/game/bath/prefabs/activity\""));
            Assert.Empty(h.Find("ActivityRoot").Children);
        }
        finally { TempFolder.Delete(content); }
    }

    [Fact]
    public void Next_during_the_reward_cancels_the_ending_and_its_own_jump_does_not_follow()
    {
        using var h = GameSceneBoot.Boot(0);
        var loader = h.Loader();
        loader.ShowEnding();
        h.Frames(2);
        Assert.NotNull(loader.corEnding);
        var prize = loader.prizeObj;
        Assert.True(prize != null && !prize.IsDestroyed);

        h.TapUi("NextBtn");
        Assert.True(prize!.IsDestroyed);
        Assert.Null(loader.prizeObj);
        Assert.Null(loader.corEnding);
        Assert.Equal(1, GlobalSession.nGameIndex);
        // Longer than the two-second reward: an ending still running would have moved the index on
        // to 2.
        h.Seconds(3);
        Assert.Equal(1, GlobalSession.nGameIndex);
    }

    [Fact]
    public void A_finished_activity_advances_by_exactly_one_after_two_seconds_of_reward()
    {
        using var h = GameSceneBoot.Boot(2);
        h.Loader().ShowEnding();
        // 1.9 s and then 2.1 s in total bracket the two-second reward, so both an early and a late
        // jump fail.
        h.Seconds(1.9);
        Assert.Equal(2, GlobalSession.nGameIndex);
        Assert.NotNull(SceneObject.Find("prizemotioncanvas"));
        h.Seconds(0.2);
        Assert.Equal(3, GlobalSession.nGameIndex);
        Assert.Null(SceneObject.Find("prizemotioncanvas"));
        Assert.Null(h.Loader().corEnding);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(80)]
    public void Corner_controls_move_in_by_the_cut_out(int cutout)
    {
        using var h = GameSceneBoot.Boot(0, cutoutLeft: cutout);
        Assert.Equal(cutout, h.Get<UIActivityBase>("ActivityCanvas").fSafeAreaOffset);
        // With a cut-out of 80 the left buttons sit at 24 + 80 = 104 and the right one at -104,
        // since its offset counts inward from the right.
        Assert.Equal(24 + cutout, ((RectTransform)h.Find("HomeBtn").Transform).AnchoredPosition.X);
        Assert.Equal(24 + cutout, ((RectTransform)h.Find("PrevBtn").Transform).AnchoredPosition.X);
        Assert.Equal(-24 - cutout, ((RectTransform)h.Find("NextBtn").Transform).AnchoredPosition.X);
        Assert.True(h.LogContains("safe cut off : " + cutout));
    }

    [Fact]
    public void Home_goes_back_to_the_menu_through_the_scene_controller()
    {
        using var h = GameSceneBoot.Boot(1);
        h.TapUi("HomeBtn");
        Assert.True(SceneController.isLoading);
        h.WaitFor(() => h.Runtime.Scenes.ActiveSceneName == "MainScene", what: "the main menu");
        // Leaving for the menu keeps the index, so the session still points at the bath.
        Assert.Equal(1, GlobalSession.nGameIndex);
    }
}
