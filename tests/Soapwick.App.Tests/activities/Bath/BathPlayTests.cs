/*
 * Plays the bath in one run, from the first spray to the load of the next activity. The loop
 * sprays one bubble at a time until the controller's count passes the winning share, and the
 * checks after it follow the ending in time order. Each wait starts where the previous one
 * stopped, so moving or lengthening one shifts every check below it.
 */
using Quillon.Dev;
using Soapwick.App.Tests.activities.Host;
using Soapwick.Engine;

namespace Soapwick.App.Tests.activities.Bath;

public class BathPlayTests
{
    [Fact]
    public void Spraying_the_bubbles_away_ends_with_the_laugh_the_reward_and_the_teeth()
    {
        using var h = GameSceneBoot.Boot(gameIndex: 1);
        var bath = h.Controller();
        int total = bath.lstBubble.Count;
        Assert.True(total >= 20);

        int sprays = 0;
        // Winning needs strictly more than 85 %: with 20 bubbles the limit is 17, so the loop goes
        // on until 18 are popped. The cap of 200 sprays turns a stuck bath into the failed assert
        // below instead of an endless loop.
        while (bath.nClearCount <= 0.85f * total && sprays < 200)
        {
            var next = bath.lstBubble.First(b => b.animator.GetComponent<Collider2D>()!.Enabled);
            h.Spray(next.animator.Transform.Position, 2.0);
            sprays++;
        }
        Assert.True(bath.nClearCount > 0.85f * total, $"{bath.nClearCount} of {total} popped after {sprays} sprays");
        h.Frames(2);
        Assert.True(BaseFramework.isTouchBen);
        // Every bubble still in play pops at once; the gun slides out on its own side.
        Assert.All(bath.lstBubble, b => Assert.Equal("pop", b.animator.CurrentStateName));
        var gun = h.Find("WaterGun");
        h.Seconds(0.6);
        // Either side passes, since the side the gun is held on depends on where the last target
        // was.
        float gunX = GameSceneBoot.ScreenOf(gun).X;
        Assert.True(gunX < -100 || gunX > Screen.Width + 100, $"the gun is still on screen at x = {gunX}");
        Assert.Equal("gun_idle", gun.GetComponent<Animator>()!.CurrentStateName);
        Assert.True(h.Find("fx_fin").ActiveInHierarchy);
        h.Seconds(0.5);
        Assert.Equal("end", bath.aniResult!.CurrentStateName);

        h.RunUntil(() => h.Loader().prizeObj != null, 10, "the reward");
        Assert.False(BaseFramework.isTouchBen);
        h.RunUntil(() => GlobalSession.nGameIndex == 2, 3, "the jump to the teeth");
        Assert.Equal(ContentsNames.BRUSHINGTEETH, ListDataManager.contentsName);
        Assert.Null(SceneObject.Find("Bath"));
    }
}
