using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// What the idle hint and the reactions need to know of one activity, read from the activity's own state each
/// time: the pieces the child works through (dirt spots, bubbles, teeth, stickers), which of them are done, the
/// tool that does each one and where it goes, and what reacts when one is done.
/// </summary>
public sealed class DelightSubject
{
    /// <summary>One piece of work: the object the tool goes to, whether it is done, and the tool that does it.</summary>
    public readonly record struct Piece(SceneObject Target, bool Done, SceneObject? Tool);

    readonly Func<IEnumerable<Piece>> pieces;
    readonly Func<SceneObject, SceneObject?> reactor;

    /// <summary>The resource path of the reaction sound.</summary>
    public string Sound { get; }

    DelightSubject(Func<IEnumerable<Piece>> pieces, Func<SceneObject, SceneObject?> reactor, string sound)
    {
        this.pieces = pieces;
        this.reactor = reactor;
        Sound = sound;
    }

    public const string GiggleSound = "_common/sounds/delight/giggle";
    public const string SqueakSound = "_common/sounds/delight/squeak";
    public const string TwinkleSound = "_common/sounds/delight/twinkle";

    public IEnumerable<Piece> Pieces() => pieces().Where(p => p.Target);

    /// <summary>What squashes and stretches when <paramref name="done"/> is finished.</summary>
    public SceneObject? ReactorFor(SceneObject done) => reactor(done);

    /// <summary>The subject of the activity under <paramref name="activity"/>, or null for one it does not know.</summary>
    public static DelightSubject? For(SceneObject activity)
    {
        if (activity.GetComponentInChildren<HandWash>(includeInactive: true) is { } wash)
        {
            SceneObject? Soap() => wash.player?.SceneObject;
            SceneObject? hands = null;
            return new DelightSubject(
                () => wash.lstDust.Select(d => new Piece(d, d.GetComponent<BoxCollider2D>() is not { Enabled: true }, Soap())),
                _ => hands ??= SceneObject.Find("hands"), GiggleSound);
        }
        if (activity.GetComponentInChildren<Bath>(includeInactive: true) is { } bath)
        {
            SceneObject? gun = null;
            return new DelightSubject(
                () => bath.lstBubble.Where(b => b.animator != null).Select(b => b.animator.SceneObject)
                    .Select(o => new Piece(o, o.GetComponent<Collider2D>() is not { Enabled: true }, gun ??= SceneObject.Find("WaterGun"))),
                _ => bath.aniResult?.SceneObject, GiggleSound);
        }
        if (activity.GetComponentInChildren<BrushingTeeth>(includeInactive: true) is { } teeth)
        {
            return new DelightSubject(
                () => teeth.lstTeeth.Select(t => new Piece(t.obj, t.obj.GetComponent<Collider2D>() is not { Enabled: true }, teeth.player?.SceneObject)),
                tooth => tooth, SqueakSound);
        }
        if (activity.GetComponentInChildren<StickerManager>(includeInactive: true) is { } board)
        {
            SceneObject? picture = null;
            return new DelightSubject(
                () => board.stickers.Where(s => s && s.target != null)
                    .Select(s => new Piece(s.target!, s.state == StickerState.solved, s.state == StickerState.wait ? s.SceneObject : null)),
                _ => picture ??= SceneObject.Find("picture"), TwinkleSound);
        }
        return null;
    }
}
