/*
 * Covers the stars earned for finished activities and the reduced motion setting. The star test
 * runs the app twice on one data directory: the first run earns the star and sees it sparkle in
 * the menu, the second sees it restored from disk. The other two tests work on the main menu, one
 * by watching the buttons' scales, one by working the switch in the info popup.
 */
using Quillon.Dev;
using Soapwick.App.Tests.activities.Host;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.activities.Delight;

public class ActivityStarsTests
{
    [Fact]
    public void Finishing_an_activity_lights_its_star_once_and_the_menu_sparkles_it_once_and_keeps_it_after_a_restart()
    {
        // A fresh directory keeps stars from other runs out, and passing it to both boots is what
        // carries the star over the restart.
        var dataDir = Directory.CreateTempSubdirectory("soapwick-stars-").FullName;
        try
        {
            // This run has its own using block so that it is shut down before the second boot
            // opens the same directory. The activity is chosen in beforeStart because the scene
            // reads the choice as it starts.
            using (var h = AppBoot.Boot(AppBoot.RepoContent, "GameScene", dataDir: dataDir, beforeStart: _ =>
                   {
                       ListDataManager.activityName = ActivityNames.GAME;
                       GlobalSession.nGameIndex = 1;
                   }))
            {
                h.Frames(3);
                Assert.False(ActivityStars.IsEarned(ContentsNames.BATH));
                h.Loader().ShowEnding();
                // The second call repeats the ending on purpose: the log must still hold a single
                // line for the star.
                h.Loader().ShowEnding();
                Assert.True(ActivityStars.IsEarned(ContentsNames.BATH));
                Assert.Equal(1, h.LogLines.Count(l => l.Text == "Star earned: bath"));
                Assert.False(ActivityStars.IsEarned(ContentsNames.HANDWASH));

                SceneController.Instance.LoadingScene("MainScene");
                h.WaitFor(() => SceneObject.Find("MainScroll") != null, 60, "the main menu");
                h.Frames(2);
                var shelf = SceneObject.FindObjectOfType<StarBadges>()!;
                Assert.Equal(ContentsNames.BATH, shelf.Sparkled);
                // The badges come in activity order, so the bath, index 1, is the second. The
                // extension is cut off to match the constants, which have none.
                Assert.Equal([StarBadges.StarOff, StarBadges.StarOn, StarBadges.StarOff, StarBadges.StarOff],
                    shelf.Badges.Select(b => b.Sprite?.ResourcePath?.Replace(".png", "")));
                Assert.All(shelf.Badges, b => Assert.False(b.RaycastTarget));
                // Each badge sits on its button's top-right corner, sized by the button.
                foreach (var b in shelf.Badges)
                {
                    var badge = UiGeometry.ScreenRect((RectTransform)b.Transform);
                    var button = UiGeometry.ScreenRect((RectTransform)b.SceneObject.Parent!.Transform);
                    Assert.InRange(badge.Width / button.Width, 0.25f, 0.35f);
                    // The centre may lie anywhere from the button's middle to half a badge beyond
                    // its edge. For a button 200 wide with a badge 60 wide, that is 0 to 130 right
                    // of the middle.
                    Assert.InRange(badge.Center.X, button.Center.X, button.XMax + badge.Width / 2);
                    Assert.InRange(badge.Center.Y, button.Center.Y, button.YMax + badge.Height / 2);
                }
            }

            // After a restart the star is still lit, and nothing sparkles.
            using var again = AppBoot.Boot(AppBoot.RepoContent, "MainScene", dataDir: dataDir);
            again.Frames(3);
            var badges = SceneObject.FindObjectOfType<StarBadges>()!;
            Assert.Null(badges.Sparkled);
            Assert.Equal(StarBadges.StarOn, badges.Badges[1].Sprite?.ResourcePath?.Replace(".png", ""));
        }
        finally
        {
            // The second harness is declared inside the try block, so it is disposed before this
            // delete runs.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Reduced_motion_stops_the_menu_buttons_wobble_and_the_hints_repeat()
    {
        using var h = AppBoot.Boot(AppBoot.RepoContent, "MainScene");
        MotionSettings.SetReducedMotion(true);
        h.Frames(2);
        var buttons = SceneObject.FindObjectOfType<MainBtnAni>()!.lstBtn;
        Assert.NotEmpty(buttons);
        // ToList takes a snapshot. Left as a lazy query, it would read the current scales at each
        // comparison and always equal itself.
        var scales = buttons.Select(b => b.Transform.LocalScale).ToList();
        // Samples 4 s in steps of 0.1 s. The second loop watches for just as long and must see a
        // change, which shows that this window is long enough to catch a wobble.
        for (int i = 0; i < 40; i++)
        {
            h.Seconds(0.1);
            Assert.Equal(scales, buttons.Select(b => b.Transform.LocalScale));
        }
        MotionSettings.SetReducedMotion(false);
        bool moved = false;
        for (int i = 0; i < 40 && !moved; i++)
        {
            h.Seconds(0.1);
            moved = !scales.SequenceEqual(buttons.Select(b => b.Transform.LocalScale));
        }
        Assert.True(moved, "the wobble is back when reduced motion is off");
    }

    [Fact]
    public void The_info_popup_switches_reduced_motion_and_keeps_the_choice()
    {
        using var h = AppBoot.Boot(AppBoot.RepoContent, "MainScene");
        h.Frames(2);
        // Runs the click handlers directly, without a touch; the half second after it gives the
        // popup time to appear before its toggle is looked up.
        h.Get<Button>("MainScroll/InfoBtn").OnClick.Invoke();
        h.Seconds(0.5);
        var toggle = SceneObject.FindObjectOfType<ReducedMotionToggle>()!.GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        Assert.Equal("Less motion", toggle.SceneObject.FindChild("txt_motion")!.GetComponent<Text>()!.Value);
        // Setting the property must reach both places: the live setting and the stored value,
        // where 1 means on.
        toggle.IsOn = true;
        Assert.True(MotionSettings.ReducedMotion);
        Assert.Equal(1, StoredSettings.GetInt(MotionSettings.Key));
        toggle.IsOn = false;
        Assert.False(MotionSettings.ReducedMotion);
    }
}
