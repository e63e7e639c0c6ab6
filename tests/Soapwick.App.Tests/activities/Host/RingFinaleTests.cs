using Quillon.Dev;
using Soapwick.Engine;

namespace Soapwick.App.Tests.activities.Host;

public class RingFinaleTests
{
    [Theory]
    [InlineData(3, true, 0)]
    [InlineData(2, false, 3)]
    public void Only_the_last_activity_of_the_ring_ends_with_the_all_clean_finale_before_the_ring_starts_again(int index, bool finale, int next)
    {
        using var h = GameSceneBoot.Boot(index);
        var loader = h.Loader();
        loader.ShowEnding();
        // The reward of every activity comes first, as it always has.
        h.Seconds(1);
        Assert.NotNull(loader.prizeObj);
        Assert.Null(loader.finale);
        h.Seconds(1.2);
        Assert.Equal(finale, loader.finale != null);
        if (finale)
        {
            Assert.Null(loader.prizeObj);
            Assert.Equal(index, GlobalSession.nGameIndex);
            h.Seconds(2);
            Assert.Equal(4, loader.finale!.stars.Count);
            Assert.All(loader.finale.stars, s => Assert.True(s.Transform.LocalScale.X > 0.9f, "every star has popped in"));
            Assert.Equal("All clean!", h.Find("ActivityRoot/RingFinale/Title").GetComponent<Text>()!.Value);
            h.RunUntil(() => GlobalSession.nGameIndex != index, 3, "the ring to start again");
            Assert.Null(SceneObject.Find("RingFinale"));
        }
        Assert.Equal(next, GlobalSession.nGameIndex);
        Assert.True(!h.Errors.Any(), string.Join("\n", h.Errors));
    }

    [Fact]
    public void Next_during_the_finale_takes_it_away_at_once_and_shows_the_next_activity()
    {
        using var h = GameSceneBoot.Boot(3);
        var loader = h.Loader();
        loader.ShowEnding();
        h.RunUntil(() => loader.finale != null, 3, "the finale");
        loader.OnJumpScene(1);
        h.Frames(1);
        Assert.Null(SceneObject.Find("RingFinale"));
        Assert.Equal(0, GlobalSession.nGameIndex);
        h.Seconds(5);
        Assert.Equal(0, GlobalSession.nGameIndex);
    }
}
