using System.Numerics;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>The bath's water gun: follows the finger, shoots while held, and always aims towards the middle of its
/// parent (mirrored on the right half).</summary>
public class WaterGun : QLBaseInteractive
{
    public Animator? aniGun;
    public SceneObject? fxBubble;

    static readonly Quaternion Mirrored = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    protected override void Awake()
    {
        aniGun = SceneObject.Find("WaterGun")?.GetComponent<Animator>();
    }

    public override void TouchBegenEvent()
    {
        if (aniGun != null)
        {
            aniGun.ResetToDefault();
            aniGun.Play("shot");
        }
        fxBubble?.SetActive(false);
    }

    public override void TouchMovedEvent()
    {
        Transform.LocalRotation = Transform.LocalPosition.X >= 0f ? Mirrored : Quaternion.Identity;
        Transform.Position = new Vector3(BaseFramework.curTouchPos.X, BaseFramework.curTouchPos.Y, 0f);
    }

    public override void TouchEndedEvent()
    {
        if (aniGun == null) return;
        aniGun.ResetToDefault();
        aniGun.Play("gun_idle");
    }
}
