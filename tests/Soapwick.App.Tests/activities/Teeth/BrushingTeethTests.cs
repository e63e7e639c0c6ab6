using Quillon.Dev;
using Soapwick.Engine;

namespace Soapwick.App.Tests.activities.Teeth;

public class BrushingTeethTests
{
    const int TeethIndex = 2;
    static readonly Vector2 BrushRest = new(6.8f, -3.1f);
    // Finger heights that put the bristle end (1.25 units left of the finger while held) over each row.
    const float UpperY = 1.1f, LowerY = -0.95f;
    // Far enough past both ends of a row that the bristles leave the end teeth.
    const float LeftX = -3.4f, RightX = 5.9f;

    /// <summary>Strokes along a row from one end past the other and back, <paramref name="passes"/> times.</summary>
    static Vector2[] Passes(float y, int passes, bool fromRight = true)
    {
        float start = fromRight ? RightX : LeftX, other = fromRight ? LeftX : RightX;
        var points = new List<Vector2> { new(start, y) };
        for (int i = 0; i < passes; i++) points.Add(new Vector2(i % 2 == 0 ? other : start, y));
        return points.ToArray();
    }

    sealed class Teeth : IDisposable
    {
        public readonly ActivityStage S = new(TeethIndex);
        public BrushingTeeth Game => S.Activity.GetComponent<BrushingTeeth>()!;
        public SceneObject Brush => S.Activity.FindChild("toothbrush")!;
        public IEnumerable<BrushingTeeth.TouchInfo> Upper => Game.lstTeeth.Take(6);
        public IEnumerable<BrushingTeeth.TouchInfo> Lower => Game.lstTeeth.Skip(6);
        public static float Dirt(BrushingTeeth.TouchInfo t) => t.obj.GetComponent<SpriteRenderer>()!.Color.A;
        public static bool Touchable(BrushingTeeth.TouchInfo t) => t.obj.GetComponent<Collider2D>()!.Enabled;
        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void Five_strokes_over_every_tooth_clean_the_mouth_and_the_ring_moves_on_to_the_stickers()
    {
        using var t = new Teeth();
        var game = t.Game;
        var first = t.S.Activity;
        Assert.Equal(12, game.lstTeeth.Count);
        Assert.Equal(12 * BrushingTeeth.nTouchCount, game.nClearCount);

        // Four strokes: every upper tooth is one contact short, still dirty and touchable, its germ still there.
        t.S.Drag([BrushRest, .. Passes(UpperY, 4)], 4);
        Assert.All(t.Upper, tooth =>
        {
            Assert.Equal(1, tooth.nHP);
            Assert.Equal(0.2f, Teeth.Dirt(tooth), 3);
            Assert.True(Teeth.Touchable(tooth));
            Assert.True(tooth.obj.GetChild(0).GetChild(0).ActiveSelf && tooth.obj.GetChild(0).GetChild(1).ActiveSelf, "foam shows");
        });
        Assert.All(t.Lower, tooth => Assert.Equal(5, tooth.nHP));
        Assert.All(game.lstGerm, g => Assert.True(g.ActiveSelf));

        // The fifth stroke cleans the row: dirt gone, collider off, germs leave once their "_out" has played.
        t.S.Drag(Passes(UpperY, 1), 1);
        Assert.All(t.Upper, tooth =>
        {
            Assert.Equal(0, tooth.nHP);
            Assert.Equal(0f, Teeth.Dirt(tooth), 3);
            Assert.False(Teeth.Touchable(tooth));
        });
        Assert.Equal(30, game.nClearCount);
        var leaving = game.lstGerm[0].GetComponent<Animator>()!;
        Assert.Equal("germ_0_out", leaving.CurrentStateName);
        t.S.H.RunUntil(() => game.lstGerm.Take(6).All(g => !g.ActiveSelf), 3, "the upper germs leaving");
        Assert.All(game.lstGerm.Skip(6), g => Assert.True(g.ActiveSelf));

        // The lower row from the left end, the brush turned over on the way down.
        t.S.Drag([new(LeftX, UpperY), .. Passes(LowerY, 5, fromRight: false)], 5);
        Assert.All(game.lstTeeth, tooth => Assert.Equal(0, tooth.nHP));
        Assert.Equal(0, game.nClearCount);

        // The ending: input off, brush at the origin, the shine shown; the host's reward only after it has played.
        t.S.H.Frames(2);
        Assert.True(BaseFramework.isTouchBen);
        Assert.Equal(Vector3.Zero, t.Brush.Transform.Position);
        var ending = game.playEnding!;
        Assert.True(ending.ActiveSelf);
        // Clean teeth shine without foam.
        Assert.All(game.lstTeeth, tooth => Assert.DoesNotContain(tooth.obj.GetChild(0).Children, foam => foam.ActiveSelf));
        var shine = ending.GetComponent<Animator>()!;
        // The sparkle stays long enough to be seen: its first star is still shining two seconds in.
        var star = ending.FindChild("sparkle_0/star")!.Transform;
        t.S.H.Seconds(2.0);
        Assert.True(star.LocalScale.X > 0.5f, $"the sparkle is gone after 2 s (scale {star.LocalScale.X})");
        t.S.H.RunUntil(() => shine.GetCurrentState(0).NormalizedTime >= 1f, 3, "the shine");
        Assert.Null(t.S.Loader.corEnding);
        Assert.True(BaseFramework.isTouchBen);
        t.S.RunUntilEnding();
        Assert.False(BaseFramework.isTouchBen);

        t.S.H.RunUntil(() => GlobalSession.nGameIndex == 3, 3, "the next activity");
        Assert.Equal(ContentsNames.STICKER, ListDataManager.contentsName);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void Only_the_start_of_a_contact_counts_and_a_clean_tooth_takes_nothing()
    {
        using var t = new Teeth();
        var game = t.Game;
        // The bristles over the leftmost upper tooth only (its neighbour starts 0.1 units past the bristles' edge):
        // round the row to above it, down onto the tooth, held still there, then off again.
        var onTooth = new Vector2(-2.05f, UpperY);
        var offTooth = new Vector2(-2.05f, 3.6f);
        t.S.Drag([BrushRest, new(RightX, offTooth.Y), offTooth, onTooth, onTooth, onTooth, onTooth, offTooth], 3);
        var tooth = game.lstTeeth[0];
        Assert.Equal(4, tooth.nHP);
        Assert.Equal(59, game.nClearCount);

        // Off and on again, four more times: clean.
        t.S.Drag([offTooth, onTooth, offTooth, onTooth, offTooth, onTooth, offTooth, onTooth, offTooth], 3);
        Assert.Equal(0, game.lstTeeth[0].nHP);
        Assert.Equal(55, game.nClearCount);
        Assert.Equal(5, game.lstTeeth[1].nHP);

        // More strokes on the clean tooth change nothing.
        t.S.Drag([offTooth, onTooth, offTooth, onTooth, offTooth], 2);
        Assert.Equal(0, game.lstTeeth[0].nHP);
        Assert.Equal(0f, Teeth.Dirt(game.lstTeeth[0]), 3);
        Assert.Equal(55, game.nClearCount);
    }

    [Fact]
    public void The_brushing_sound_is_not_restarted_while_it_plays()
    {
        using var t = new Teeth();
        var watch = new SoundWatch();
        // Six teeth in half a second: the sound (0.72 s) is still playing at every contact after the first.
        watch.Frames(t.S.H, t.S.QueueDrag([BrushRest, new(RightX, UpperY)], 0.5));
        // Lifted above the row: the brush let go over teeth would touch them with its whole length.
        watch.Frames(t.S.H, t.S.QueueDrag([new(RightX, UpperY), new(LeftX, UpperY), new(LeftX, 3.6f)], 0.6));
        Assert.All(t.Upper, tooth => Assert.Equal(4, tooth.nHP));
        Assert.Equal(1, watch.Started.Count(n => n == "brush"));

        // Once it has ended, the next contact plays it again.
        watch.Frames(t.S.H, 60);
        watch.Frames(t.S.H, t.S.QueueDrag([new(LeftX, 3.6f), new(-2.05f, 3.6f), new(-2.05f, UpperY), new(-2.05f, 3.6f)], 0.6));
        Assert.Equal(3, t.Game.lstTeeth[0].nHP);
        Assert.Equal(2, watch.Started.Count(n => n == "brush"));
        Assert.Equal(1, watch.Started.Count(n => n == "bgm"));
        Assert.Equal(3, watch.Started.Count(n => n == "mover"));
    }

    [Fact]
    public void The_zones_turn_the_brush_upside_down_for_the_lower_teeth_and_back()
    {
        using var t = new Teeth();
        var halfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        t.S.Drag([BrushRest, new(RightX, LowerY)], 0.5);
        Assert.True(Quaternion.Dot(halfTurn, t.Brush.Transform.Rotation) > 0.9999f, $"turned over: {t.Brush.Transform.Rotation}");
        t.S.Drag([new(RightX, LowerY), new(RightX, UpperY)], 0.5);
        Assert.True(Quaternion.Dot(Quaternion.Identity, t.Brush.Transform.Rotation) > 0.9999f, $"upright: {t.Brush.Transform.Rotation}");
    }

    [Fact]
    public void The_brush_takes_only_its_bristle_end_to_the_teeth_while_held()
    {
        using var t = new Teeth();
        var box = t.Brush.GetComponent<BoxCollider2D>()!;
        var animator = t.Brush.GetComponent<Animator>()!;
        int frames = t.S.QueueDrag([BrushRest, BrushRest + new Vector2(-1, 0)], 0.3);
        t.S.H.Frames(frames - 1);
        Assert.Equal(new Vector2(-2.5f, 0), box.Offset);
        Assert.Equal(new Vector2(3, 3), box.Size);
        Assert.Equal("toothbrush_drag", animator.CurrentStateName);
        t.S.H.Frames(1);
        Assert.Equal(Vector2.Zero, box.Offset);
        Assert.Equal(new Vector2(6, 3), box.Size);
        Assert.Equal("toothbrush_idle", animator.CurrentStateName);
    }

    [Fact]
    public void The_template_holds_what_the_controller_looks_up()
    {
        using var t = new Teeth();
        var game = t.Game;
        Assert.True(game.lstTeeth.Count >= 10);
        Assert.Equal(game.lstTeeth.Count, game.lstGerm.Count);
        Assert.All(game.lstTeeth, tooth =>
        {
            Assert.NotNull(tooth.obj.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.NotNull(tooth.obj.GetComponent<Collider2D>());
            Assert.True(tooth.obj.GetChild(0).ChildCount >= 2);
            Assert.False(tooth.obj.GetChild(0).GetChild(0).ActiveSelf);
        });
        Assert.All(game.lstGerm, g => Assert.True(g.GetComponent<Animator>()!.HasState(g.Name + "_out"), g.Name));
        var brushAnimator = t.Brush.GetComponent<Animator>()!;
        Assert.True(brushAnimator.HasState("toothbrush_drag") && brushAnimator.HasState("toothbrush_idle"));
        Assert.NotNull(t.Brush.GetComponent<TeethBrush>());
        Assert.Same(t.Brush.GetComponent<CustomCollisionDected>(), game.player);
        Assert.NotNull(t.S.Activity.FindChild("up")!.GetComponent<Collider2D>());
        Assert.NotNull(t.S.Activity.FindChild("bottom")!.GetComponent<Collider2D>());
        Assert.False(game.playEnding!.ActiveSelf);
        Assert.NotNull(game.cleanEffectSound!.Clip);
        Assert.DoesNotContain(t.S.H.Errors, e => e.Contains("gamescenes/game/teeth"));
    }
}
