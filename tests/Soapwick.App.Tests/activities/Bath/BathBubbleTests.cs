/*
 * Checks how the bath game's bubbles lose hits and pop, and which way the water gun faces. Boot
 * shrinks the stream's collider and parks it off the bubbles; Hit and Step then move it and wait
 * for physics steps, so contacts are counted in steps, not in frames. A bubble starts with three
 * hits in nHP, loses one on contact and another for each half second of steady spray, and pops on
 * the next hit once it has none left. Each pop raises nClearCount.
 */
using Quillon.Dev;
using Soapwick.App.Tests.activities.Host;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.activities.Bath;

/// <summary>The stream shrunk to a point and moved onto bubbles directly, so each contact is one the test chose.</summary>
public class BathBubbleTests
{
    /// <summary>
    /// Must touch no bubble, since parking the stream here is what ends a contact.
    /// </summary>
    static readonly Vector3 Away = new(-9.5f, 4.5f, 0);

    static (Harness, Quillon.Dev.Bath, SceneObject) Boot()
    {
        var h = GameSceneBoot.Boot(1);
        var bath = h.Controller();
        h.Find("WaterGun").GetComponent<Animator>()!.Play("shot");
        var stream = h.Find("WaterGun").FindChild("stream")!;
        // Small enough that a stream placed on one bubble's centre does not spray its neighbours
        // as well.
        stream.GetComponent<BoxCollider2D>()!.Size = new Vector2(0.05f, 0.05f);
        stream.Transform.Position = Away;
        h.Seconds(0.1);
        return (h, bath, stream);
    }

    /// <summary>One direct hit: the stream on the bubble for exactly one contact step, then off for one.</summary>
    static void Hit(Harness h, SceneObject stream, SceneObject bubble)
    {
        stream.Transform.Position = bubble.Transform.Position;
        Step(h);
        stream.Transform.Position = Away;
        Step(h);
    }

    /// <summary>
    /// A frame need not contain a physics step, so this waits for the world's own step count to
    /// rise.
    /// </summary>
    static void Step(Harness h)
    {
        var world = h.Runtime.Module<Physics2DModule>().World;
        int before = world.StepCount;
        h.RunUntil(() => world.StepCount > before, 1, "a contact step");
    }

    static Quillon.Dev.Bath.TouchInfo Info(Quillon.Dev.Bath bath, int i) => bath.lstBubble[i];

    [Fact]
    public void The_template_plays_twenty_bubbles_and_ends_when_the_eighteenth_pops()
    {
        var (h, bath, stream) = Boot();
        using var _ = h;
        Assert.Equal(20, bath.lstBubble.Count);
        // Four hits pop one bubble, so 17 bubbles take 68 hits, one short of the 18 pops that end
        // the game.
        for (int i = 0; i < 17; i++)
            for (int k = 0; k < 4; k++) Hit(h, stream, bath.lstBubble[i].animator.SceneObject);
        Assert.Equal(17, bath.nClearCount);
        h.Frames(2);
        Assert.False(BaseFramework.isTouchBen);
        Assert.NotEqual("pop", bath.lstBubble[19].animator.CurrentStateName);

        for (int k = 0; k < 4; k++) Hit(h, stream, bath.lstBubble[17].animator.SceneObject);
        Assert.Equal(18, bath.nClearCount);
        h.Frames(2);
        Assert.True(BaseFramework.isTouchBen);
        // The last two bubbles were never hit; they pop because the game has ended.
        Assert.All(bath.lstBubble, b => Assert.Equal("pop", b.animator.CurrentStateName));
    }

    [Fact]
    public void A_bubble_pops_on_its_fourth_direct_hit_and_only_once()
    {
        var (h, bath, stream) = Boot();
        using var _ = h;
        var bubble = bath.lstBubble[0].animator.SceneObject;
        for (int k = 1; k <= 3; k++)
        {
            Hit(h, stream, bubble);
            // Goes 2, 1, 0: the third hit leaves the bubble at zero but still unpopped.
            Assert.Equal(3 - k, Info(bath, 0).nHP);
        }
        Assert.Equal(0, bath.nClearCount);
        Hit(h, stream, bubble);
        Assert.Equal(1, bath.nClearCount);
        Assert.False(bubble.GetComponent<Collider2D>()!.Enabled);
        Assert.Equal("pop", bath.lstBubble[0].animator.CurrentStateName);
        // The collider is off after the pop, so a further hit finds nothing to touch and the count
        // stays at 1.
        Hit(h, stream, bubble);
        Assert.Equal(1, bath.nClearCount);
    }

    [Fact]
    public void A_bubble_at_no_hits_pops_on_the_next_spray_step_too()
    {
        var (h, bath, stream) = Boot();
        using var _ = h;
        var bubble = bath.lstBubble[0].animator.SceneObject;
        for (int k = 0; k < 2; k++) Hit(h, stream, bubble);
        // The third hit takes the last point; the stream stays on, and the next step pops it.
        stream.Transform.Position = bubble.Transform.Position;
        Step(h);
        Assert.Equal((0, 0), (Info(bath, 0).nHP, bath.nClearCount));
        // The pop comes on the very next step, without the half-second wait that lies between
        // hits.
        Step(h);
        Assert.Equal(1, bath.nClearCount);
        h.Seconds(0.2);
        Assert.Equal(1, bath.nClearCount);
    }

    [Fact]
    public void Moving_off_and_back_on_resets_the_spray_timer_without_restoring_hits()
    {
        var (h, bath, stream) = Boot();
        using var _ = h;
        var bubble = bath.lstBubble[0].animator.SceneObject;
        stream.Transform.Position = bubble.Transform.Position;
        h.Seconds(0.3);
        var held = Info(bath, 0);
        Assert.Equal(2, held.nHP);
        // The timer runs down from 0.5, so about 0.2 is left after 0.3 seconds; the range leaves
        // room for uneven steps.
        Assert.InRange(held.fLifeTime, 0.1f, 0.35f);
        stream.Transform.Position = Away;
        h.Seconds(0.05);
        Assert.Equal((2, 0.5f), (Info(bath, 0).nHP, Info(bath, 0).fLifeTime));
    }

    [Fact]
    public void Steady_spraying_takes_a_hit_every_half_second_and_pops_the_bubble_after_its_last()
    {
        var (h, bath, stream) = Boot();
        using var _ = h;
        var bubble = bath.lstBubble[0].animator.SceneObject;
        stream.Transform.Position = bubble.Transform.Position;
        h.Seconds(0.9);
        Assert.Equal(0, bath.nClearCount);
        // Hits fall at about 0 and 0.5 seconds, so 3 goes to 1. The one near 1.0 takes the last
        // point and the step after it pops the bubble, before the 1.2 seconds checked below.
        Assert.Equal(1, Info(bath, 0).nHP);
        h.Seconds(0.3);
        Assert.Equal(1, bath.nClearCount);
    }

    /// <summary>
    /// Zero is the boundary and counts as the right-hand side, where the gun is turned to aim along
    /// negative x.
    /// </summary>
    [Theory]
    [InlineData(0.01f, true)]
    [InlineData(0f, true)]
    [InlineData(-0.01f, false)]
    [InlineData(-5f, false)]
    public void The_gun_faces_the_middle_by_the_side_it_is_on(float localX, bool mirrored)
    {
        using var h = GameSceneBoot.Boot(1);
        var gun = h.Get<WaterGun>("WaterGun");
        gun.Transform.LocalPosition = new Vector3(localX, 0, 0);
        gun.TouchMovedEvent();
        var aim = Vector3.Transform(Vector3.UnitX, gun.Transform.LocalRotation);
        Assert.Equal(mirrored ? -1f : 1f, aim.X, 3);
    }
}
