/*
 * Checks the extra feedback laid over the activities: a hint after a spell without touches, and a
 * reaction with a sound when a piece is done. Each test boots the game scene at an activity index,
 * takes the ActivityDelight from the loaded activity and reads its counters while time is stepped
 * by hand. The hint is tested on four activities, the reactions only on the hand wash.
 */
using Quillon.Dev;
using Soapwick.App.Tests.activities.HandWash;
using Soapwick.App.Tests.activities.Host;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.activities.Delight;

public class ActivityDelightTests
{
    /// <summary>
    /// Goes through the loader's current activity object, so it works only once an activity is
    /// loaded; fetch it again after a jump to another one.
    /// </summary>
    static ActivityDelight Delight(Harness h) => h.Get<ActivityLoader>("ActivityRoot").activityObj!.GetComponent<ActivityDelight>()!;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_five_seconds_without_a_touch_the_hint_shows_and_a_touch_hides_it_without_playing(int activity)
    {
        using var h = GameSceneBoot.Boot(gameIndex: activity);
        var delight = Delight(h);
        // The two waits bracket the limit: half a second before it nothing shows, half a second
        // after it the hint does.
        h.Seconds(ActivityDelight.IdleSeconds - 0.5);
        Assert.False(delight.IsHintShowing);
        h.Seconds(1.0);
        Assert.True(delight.IsHintShowing, "the hint after 5 s of no touch");

        // The hint moves across the pieces without finishing or even touching one.
        h.Seconds(2.5);
        Assert.Equal(0, delight.Reactions);
        Assert.All(DelightSubject.For(h.Loader().activityObj!)!.Pieces(), p => Assert.False(p.Done, p.Target.Name));

        // A finger anywhere hides it at once, and the wait starts again.
        h.Input.Enqueue(f => f.Touches.Add(new Touch(1, TouchPhase.Began, new Vector2(5, 5))));
        h.Input.Enqueue(f => f.Touches.Add(new Touch(1, TouchPhase.Ended, new Vector2(5, 5))));
        h.Frames(2);
        Assert.False(delight.IsHintShowing);
        // Counted from the touch, this wait again ends just short of the limit. Had the touch not
        // restarted the count, the hint would be showing by now.
        h.Seconds(ActivityDelight.IdleSeconds - 0.5);
        Assert.False(delight.IsHintShowing);
    }

    [Fact]
    public void Each_clean_spot_gets_one_reaction_with_a_squash_of_the_hands()
    {
        using var h = GameSceneBoot.Boot(gameIndex: 0);
        var hw = h.Controller();
        var delight = Delight(h);
        var hands = h.Find("hands").Transform;
        // The hands breathe by 1 % on their own; a squash goes well beyond that.
        bool Squashed() => Math.Abs(hands.LocalScale.X - 1f) > 0.03f;
        bool squashed = false;
        foreach (var spot in hw.lstDust.Take(3))
            for (int rubs = 0; spot.GetComponent<BoxCollider2D>()!.Enabled && rubs < 40; rubs++)
            {
                h.Rub(spot, 1);
                // The squash is brief, so it is sampled frame by frame for up to ten frames after
                // a rub; once seen, sampling stops.
                for (int f = 0; f < 10 && !squashed; f++) { squashed |= Squashed(); h.Frames(1); }
                // A rub can clean a spot on the way too; every clean spot has had exactly one reaction.
                Assert.Equal(hw.nClear, delight.Reactions);
            }
        Assert.True(hw.nClear >= 3);
        Assert.True(squashed, "the hands squash and stretch");
        // Sounds may be fewer than reactions, because pieces done in the same moment share one.
        Assert.InRange(delight.ReactionSounds, 1, delight.Reactions);
        h.Seconds(1);
        Assert.False(Squashed());
    }

    [Fact]
    public void Two_pieces_done_in_the_same_moment_react_twice_with_one_sound()
    {
        using var h = GameSceneBoot.Boot(gameIndex: 0);
        var hw = h.Controller();
        var delight = Delight(h);
        // Switching the collider off is enough to mark a spot as done here, with no rubbing. Both
        // go off before the next frame runs, so they are noticed together.
        foreach (var spot in hw.lstDust.Take(2)) spot.GetComponent<BoxCollider2D>()!.Enabled = false;
        h.Frames(2);
        Assert.Equal((2, 1), (delight.Reactions, delight.ReactionSounds));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_hint_shows_its_gesture_twice_or_once_with_reduced_motion(bool reduced, bool showingAfterOneGesture)
    {
        using var h = GameSceneBoot.Boot(gameIndex: 0);
        MotionSettings.SetReducedMotion(reduced);
        var delight = Delight(h);
        // The hint is already up to 0.2 s old here, and the next wait adds one full gesture plus
        // 0.2 s. The check therefore falls shortly after the first gesture: into the second one
        // normally, after the end with reduced motion.
        h.Seconds(ActivityDelight.IdleSeconds + 0.2);
        Assert.True(delight.IsHintShowing);
        // One gesture: fade in, slide, hold, fade out.
        h.Seconds(0.25 + ActivityDelight.SlideSeconds + 0.35 + 0.25 + 0.2);
        Assert.Equal(showingAfterOneGesture, delight.IsHintShowing);
    }
}
