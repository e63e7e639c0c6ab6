/*
 * Plays the whole hand wash, from the first dirty spot to the loaded bath. After the last spot the
 * test only steps time and checks the stages in order: rinse, shine, reward, jump. The waits add
 * up, so a change to one stage's length moves all the checks after it.
 */
using Quillon.Dev;
using Soapwick.App.Tests.activities.Host;
using Soapwick.Engine;

namespace Soapwick.App.Tests.activities.HandWash;

public class HandWashPlayTests
{
    [Fact]
    public void Rubbing_every_spot_clean_rinses_the_hands_shows_the_reward_and_moves_on_to_the_bath()
    {
        using var h = GameSceneBoot.Boot(gameIndex: 0);
        var hw = h.Controller();
        Assert.True(hw.lstDust.Length >= 8);
        Assert.Null(SceneObject.Find("EndShine"));

        // The limit of 100 rubs is shared by all spots. When it is used up, the loop ends and the
        // check of the spot's alpha names the one left dirty.
        int rubs = 0;
        foreach (var spot in hw.lstDust)
        {
            // A drag can also clean spots it passes over; those have their collider off already
            // and are skipped.
            while (spot.GetComponent<BoxCollider2D>()!.Enabled && rubs < 100)
            {
                h.Rub(spot, 3);
                rubs++;
            }
            Assert.True(spot.GetComponent<SpriteRenderer>()!.Color.A <= 0f, spot.Name + " is still dirty");
        }
        Assert.Equal(hw.lstDust.Length, hw.nClear);
        h.Frames(2);
        Assert.True(BaseFramework.isTouchBen);

        // Rinse: the hands play "clear" under running water, which then stops looping; the shine shows before the reward.
        Assert.Equal("clear", h.Find("hands").GetComponent<Animator>()!.CurrentStateName);
        Assert.True(h.Find("waterDrop").ActiveInHierarchy);
        h.Seconds(2.1);
        Assert.All(h.Find("waterDrop").GetComponentsInChildren<ParticleSystem>(), ps => Assert.False(ps.Main.Looping));
        h.Seconds(3.0);
        // About 5.1 s after the last spot: the shine is up, but the reward is not there yet.
        Assert.True(h.Find("EndShine").ActiveInHierarchy);
        Assert.False(hw.waterObj!.ActiveInHierarchy, "the tap is turned off before the shine");
        Assert.Null(h.Loader().prizeObj);

        h.RunUntil(() => h.Loader().prizeObj != null, 3, "the reward");
        // Input is back on once the reward shows, while the game index stays at 0 until the jump.
        Assert.False(BaseFramework.isTouchBen);
        Assert.NotNull(SceneObject.Find("prizemotioncanvas"));
        Assert.Equal(0, GlobalSession.nGameIndex);

        h.RunUntil(() => GlobalSession.nGameIndex == 1, 3, "the jump to the next activity");
        Assert.Equal(ContentsNames.BATH, ListDataManager.contentsName);
        Assert.Null(SceneObject.Find("prizemotioncanvas"));
        Assert.Null(SceneObject.Find("HandWash"));
        Assert.NotNull(SceneObject.Find("ActivityRoot/activity/Bath")?.GetComponent<Quillon.Dev.Bath>());
        // Nothing went wrong on the way, anywhere.
        Assert.True(!h.Errors.Any(), string.Join("\n", h.Errors));
    }
}
