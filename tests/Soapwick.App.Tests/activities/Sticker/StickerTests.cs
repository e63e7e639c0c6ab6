/*
 * Plays the sticker activity in a booted game with queued finger touches and checks how stickers
 * snap, slide back, wiggle and sound. The nested fixture owns one running stage and one sound log
 * per test, and its constructor steps the first frames so that positions exist before a test reads
 * them. A test queues touches, which do nothing until frames are stepped, then reads sticker
 * state, position, scale and the clips started so far. Sounds are noticed only by looking after a
 * frame, so tests that check them step through the fixture's own frame method. Waits are frame
 * counts at 60 per second.
 */
using Quillon.Dev;
using Soapwick.Engine;

namespace Soapwick.App.Tests.activities.Sticker;

public class StickerTests
{
    /// <summary>
    /// Ring index handed to the stage, which stores it in GlobalSession.nGameIndex before the scene
    /// starts.
    /// </summary>
    const int StickerIndex = 3;

    sealed class Stickers : IDisposable
    {
        public readonly ActivityStage S = new(StickerIndex);
        public readonly SoundWatch Sounds = new();

        public Stickers() => Frames(3); // shuffle, layout, start positions

        public StickerManager Manager => S.Activity.GetComponentInChildren<StickerManager>()!;
        public Quillon.Dev.Sticker Named(string item) => Manager.stickers.Single(s => s.Name == "sticker_" + item);
        public static Vector2 World(SceneObject o) => new(o.Position.X, o.Position.Y);
        public static Vector2 World(Component c) => World(c.SceneObject);

        /// <summary>Where the sticker's centre rests, whatever its pivot (a wiggle moves the pivot to the bottom).</summary>
        public static Vector2 Centre(Quillon.Dev.Sticker s)
        {
            var rt = (RectTransform)s.Transform;
            // Only the vertical pivot is corrected. With pivot Y 0 and height 2 the centre lies
            // (0.5 - 0) * 2 = 1 above the pivot; with pivot Y 0.5 nothing is added. The height is
            // unscaled, so a wiggle's momentary stretch does not shift the result.
            var local = rt.LocalPosition + new Vector3(0, (0.5f - rt.Pivot.Y) * rt.Rect.Height, 0);
            // The point is in the parent's space, so it goes through the parent's transform; the
            // sticker's own would apply its wiggle scale as well.
            var w = rt.Parent!.TransformPoint(local);
            return new Vector2(w.X, w.Y);
        }

        /// <summary>
        /// Steps through the sound log instead of the harness directly: a clip that starts and ends
        /// between two looks would be missed.
        /// </summary>
        public void Frames(int n) => Sounds.Frames(S.H, n);

        /// <summary>Takes the sticker at its centre and moves it so that it ends <paramref name="delta"/> from its
        /// target; runs every frame but the release when <paramref name="hold"/> is set.</summary>
        public void DropAt(Quillon.Dev.Sticker sticker, Vector2 delta, bool hold = false)
        {
            var from = Centre(sticker);
            var to = World(sticker.target!) + delta;
            // 0.4 s gives 24 moves plus the press and the release, 26 frames. With hold, 25 are
            // run and the release stays queued, so the caller's next frame lets go.
            int frames = S.QueueDrag([from, Vector2.Lerp(from, to, 0.5f), to], 0.4);
            Frames(hold ? frames - 1 : frames);
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void Placing_every_sticker_on_its_outline_ends_in_the_reward_and_hand_wash_follows()
    {
        using var t = new Stickers();
        var manager = t.Manager;
        // Kept now because S.Activity returns whatever the host currently shows, which is the next
        // activity by the end of the test.
        var first = t.S.Activity;
        Assert.Equal(5, manager.stickers.Count);
        Assert.False(manager.GetComponent<LayoutGroup>()!.Enabled);
        // The list follows the shuffled tray, left to right.
        Assert.Equal(manager.SceneObject.Children.Select(c => c.Name), manager.stickers.Select(s => s.Name));
        var xs = manager.stickers.Select(s => Stickers.World(s).X).ToArray();
        Assert.Equal(xs.OrderBy(x => x), xs);

        // Loops over a copy, so the loop stays valid even if the manager's list changes while
        // frames run.
        foreach (var sticker in manager.stickers.ToArray())
        {
            var outline = sticker.target!.GetComponent<Image>()!;
            Assert.NotSame(sticker.correctImage, outline.Sprite);
            // About 0.36 units off: close enough to snap, yet far enough that the zero distance
            // checked below can only come from the snap itself.
            t.DropAt(sticker, new Vector2(0.3f, -0.2f), hold: true);
            Assert.Equal(sticker.targetSize, sticker.Transform.LocalScale.X, 4);
            t.Frames(1);
            Assert.Equal(StickerState.solved, sticker.state);
            Assert.Same(sticker.correctImage, outline.Sprite);
            Assert.Equal(0f, Vector2.Distance(Stickers.World(sticker), Stickers.World(sticker.target!)), 3);
            t.Frames(40);
            Assert.False(sticker.GetComponent<Image>()!.Enabled);
        }
        Assert.Equal(5, t.Sounds.Started.Count(n => n == "right"));
        Assert.DoesNotContain("wrong", t.Sounds.Started);

        Assert.True(manager.isGameEnded);
        t.S.H.RunUntil(() => t.Sounds.Started.Contains("prize"), 2, "the prize sound");
        // The prize sound comes first; the host's ending task must not have started yet.
        Assert.Null(t.S.Loader.corEnding);
        t.S.RunUntilEnding(2);
        // The last activity of the ring: the "all clean!" finale shows before hand wash follows.
        t.S.H.RunUntil(() => GlobalSession.nGameIndex == 0, 3 + RingFinale.Seconds, "the next activity");
        Assert.Equal(ContentsNames.HANDWASH, ListDataManager.contentsName);
        Assert.True(first.IsDestroyed);
    }

    // Distances from the outline's centre at release; the snap takes strictly less than 2.1.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(2.09f, true)]
    [InlineData(2.11f, false)]
    [InlineData(4f, false)]
    public void A_drop_snaps_only_closer_than_two_point_one(float distance, bool snaps)
    {
        using var t = new Stickers();
        var sticker = t.Named("towel");
        var start = sticker.startPos;
        // The dragged cases stay 0.01 from the limit, leaving room for rounding between world and
        // screen points. The limit itself is tested on IsOnTarget directly.
        t.DropAt(sticker, new Vector2(distance, 0), hold: true);
        // While it hovers, it shows the size it would have in place.
        Assert.Equal(snaps ? sticker.targetSize : 1f, sticker.Transform.LocalScale.X, 4);
        t.Frames(1);
        if (snaps)
        {
            Assert.Equal(StickerState.solved, sticker.state);
            return;
        }
        Assert.Equal(StickerState.onDragWait, sticker.state);
        // One second covers both the grace time and the slide back.
        t.Frames(60);
        Assert.Equal(StickerState.wait, sticker.state);
        Assert.Equal(start, sticker.startPos);
        Assert.Equal(0f, Vector2.Distance(start, Stickers.Centre(sticker)), 4);
        Assert.Equal(1, t.Sounds.Started.Count(n => n == "wrong"));
    }

    /// <summary>
    /// The diagonal rows show that straight-line distance counts, not each axis: 1.4849 on both
    /// axes is 2.09997 away and snaps, 1.485 on both is 2.1001 away and does not.
    /// </summary>
    [Theory]
    [InlineData(2.1f, 0f, false)]
    [InlineData(0f, -2.1f, false)]
    [InlineData(2.0999f, 0f, true)]
    [InlineData(1.4849f, 1.4849f, true)]
    [InlineData(1.485f, 1.485f, false)]
    public void The_snap_rule_is_strictly_below_the_distance(float dx, float dy, bool snaps) =>
        Assert.Equal(snaps, Quillon.Dev.Sticker.IsOnTarget(new Vector2(dx, dy), Vector2.Zero));

    [Fact]
    public void Every_sticker_comes_back_to_its_centre_even_the_first_whose_wiggle_starts_with_it()
    {
        using var t = new Stickers();
        foreach (var sticker in t.Manager.stickers)
            Assert.True(Vector2.Distance(sticker.startPos, Stickers.Centre(sticker)) < 0.01f,
                $"{sticker.Name} returns to {sticker.startPos}, its centre is {Stickers.Centre(sticker)}");
    }

    [Fact]
    public void A_tap_plays_select_then_wrong_and_the_sticker_stays()
    {
        using var t = new Stickers();
        var sticker = t.Named("duck");
        var at = Stickers.Centre(sticker);
        // One point and zero seconds still queue three frames: press, one stationary frame,
        // release. The sticker is therefore taken and dropped without moving.
        t.Frames(t.S.QueueDrag([at], 0));
        Assert.Equal(["select"], t.Sounds.Started.Where(n => n is "select" or "wrong"));
        Assert.Equal(StickerState.onDragWait, sticker.state);
        t.Frames(8);
        Assert.Equal(["select", "wrong"], t.Sounds.Started.Where(n => n is "select" or "wrong"));
        t.Frames(10);
        Assert.Equal(StickerState.wait, sticker.state);
        Assert.Equal(0f, Vector2.Distance(sticker.startPos, Stickers.Centre(sticker)), 4);
    }

    [Fact]
    public void Taking_a_sticker_again_within_the_grace_time_cancels_the_wrong_sound_and_the_slide_back()
    {
        using var t = new Stickers();
        var sticker = t.Named("soap");
        t.DropAt(sticker, new Vector2(4f, 0));
        Assert.Equal(StickerState.onDragWait, sticker.state);
        // Three frames later (0.05 s) the child takes it again and holds it still.
        t.Frames(3);
        var held = Stickers.Centre(sticker);
        // Three equal points make 30 stationary frames. All but the release are run below, so the
        // finger is still down when the state is checked.
        int frames = t.S.QueueDrag([held, held, held], 0.5);
        t.Frames(frames - 1);
        Assert.Equal(StickerState.onDrag, sticker.state);
        Assert.DoesNotContain("wrong", t.Sounds.Started);
        Assert.Equal(0f, Vector2.Distance(held, Stickers.World(sticker)), 3);
        // Released far from the outline again: this time the grace runs out.
        t.Frames(20);
        Assert.Equal(1, t.Sounds.Started.Count(n => n == "wrong"));
    }

    [Fact]
    public void A_wiggle_stops_at_once_when_the_sticker_is_touched()
    {
        using var t = new Stickers();
        var first = t.Manager.stickers[0];
        // The invitation loop wiggles the first waiting sticker; let it swing a little.
        t.Frames(10);
        Assert.NotEqual(1f, first.Transform.LocalScale.X);
        Assert.Equal(0f, ((RectTransform)first.Transform).Pivot.Y);
        // Read through Centre because the pivot is at the bottom edge during the wiggle; the plain
        // position would put the touch there.
        var at = Stickers.Centre(first);
        t.S.H.Input.Enqueue(f => f.Touches.Add(new Touch(0, TouchPhase.Began, ActivityStage.Screen(at))));
        t.Frames(1);
        Assert.Equal(StickerState.onDrag, first.state);
        Assert.Equal(0.5f, ((RectTransform)first.Transform).Pivot.Y);
        // The touch leaves the scale wherever the swing had it, so an unchanged value after 20
        // held frames shows that the wiggle stopped.
        var scale = first.Transform.LocalScale;
        for (int i = 0; i < 20; i++) t.S.H.Input.Enqueue(f => f.Touches.Add(new Touch(0, TouchPhase.Stationary, ActivityStage.Screen(at))));
        t.Frames(20);
        Assert.Equal(scale, first.Transform.LocalScale);
        // The second sticker's turn comes a second after the first one's.
        Assert.Equal(1f, t.Manager.stickers[1].Transform.LocalScale.X);
    }

    [Fact]
    public void Pointer_down_on_a_sticker_sliding_back_plays_select_and_changes_nothing()
    {
        using var t = new Stickers();
        var sticker = t.Named("shampoo");
        t.DropAt(sticker, new Vector2(4f, 0));
        // Seven frames after the release the grace time is over and the slide is under way; three
        // frames, as in the retaking test, would be too early.
        t.Frames(7);
        Assert.Equal(StickerState.onWrong, sticker.state);
        // The drag has already played "select", so the press is judged by the increase.
        int selects = t.Sounds.Started.Count(n => n == "select");
        var at = Stickers.Centre(sticker);
        t.S.H.Input.Enqueue(f => f.Touches.Add(new Touch(0, TouchPhase.Began, ActivityStage.Screen(at))));
        t.Frames(1);
        Assert.Equal(selects + 1, t.Sounds.Started.Count(n => n == "select"));
        Assert.Equal(StickerState.onWrong, sticker.state);
        t.S.H.Input.Enqueue(f => f.Touches.Add(new Touch(0, TouchPhase.Ended, ActivityStage.Screen(at))));
        t.Frames(40);
        Assert.Equal(StickerState.wait, sticker.state);
    }
}
