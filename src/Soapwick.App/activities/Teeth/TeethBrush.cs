/*
 * Turns the touch callbacks on the brush into movement and a changing contact area. Touch begin
 * starts the drag animation and swaps in the held box, each move puts the brush at the shared
 * current touch point, and touch end brings back the idle animation and box.
 */
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>The toothbrush: follows the finger that holds it; only its bristle end touches teeth while held.</summary>
public class TeethBrush : QLBaseInteractive
{
    /// <summary>
    /// With heldSize this covers local x from -4 to -1, while the idle box, centred on the object,
    /// covers -3 to 3.
    /// </summary>
    static readonly Vector2 heldOffset = new(-2.5f, 0f);
    static readonly Vector2 heldSize = new(3f, 3f);
    static readonly Vector2 idleSize = new(6f, 3f);

    Animator? animator;
    BoxCollider2D? box;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        box = GetComponent<BoxCollider2D>();
    }

    public override void TouchBegenEvent()
    {
        QLSoundManager.Instance.PlaySound(ListDataManager.GetResourceContentsPath(ResourceTypes.SOUND) + "mover", 1f);
        animator?.Play(Name + "_drag");
        if (box != null)
        {
            box.Offset = heldOffset;
            box.Size = heldSize;
        }
    }

    public override void TouchMovedEvent()
    {
        var p = BaseFramework.curTouchPos;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
    }

    public override void TouchEndedEvent()
    {
        animator?.Play(Name + "_idle");
        if (box != null)
        {
            box.Offset = Vector2.Zero;
            box.Size = idleSize;
        }
    }
}
