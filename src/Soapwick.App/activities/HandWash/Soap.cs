using System.Collections;
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>The soap bar of the hand wash: follows the finger that holds it, foams while held, springs back to its
/// place when let go, and wobbles now and then while nobody uses it.</summary>
public class Soap : QLBaseInteractive
{
    public SceneObject? subPlayer;
    public Vector3 playerFirstPos;

    TweenHandle? wobble;
    // Held by a finger: no idle wobble then, whether or not the soap is over the hands.
    bool isHeld;

    static string Sounds => ListDataManager.GetResourceContentsPath("sounds");

    protected override void Start()
    {
        playerFirstPos = Transform.Position;
        // A window of another shape places the soap elsewhere: it then rests there.
        if (GetComponent<ViewAnchor>() is { } anchor) anchor.Replaced += p => playerFirstPos = p;
        subPlayer?.SetActive(false);
        StartTask(AniCorIdle());
    }

    IEnumerator AniCorIdle()
    {
        while (true)
        {
            yield return Wait.Seconds(2f);
            if (isHeld || (subPlayer != null && subPlayer.ActiveSelf)) continue;
            var rest = Transform.LocalScale;
            float x = rest.X, y = rest.Y;
            wobble = Tween.Float(this, 0f, 1f, 1f, t =>
            {
                float v = x + 0.1f * x * PunchCurve.Evaluate(t);
                Transform.LocalScale = new Vector3(v, x * y / v, 1f);
            });
        }
    }

    public override void TouchBegenEvent()
    {
        // A wobble still running would fight the pick-up scale.
        wobble?.Cancel();
        isHeld = true;
        QLSoundManager.Instance.PlaySound(Sounds + "soap", 1f);
        subPlayer?.SetActive(true);
        Tween.Scale(Transform, new Vector3(1.2f, 1.2f, 1.2f), 0.2f);
    }

    public override void TouchMovedEvent()
    {
        Transform.Position = new Vector3(BaseFramework.curTouchPos.X, BaseFramework.curTouchPos.Y, 0f);
    }

    public override void TouchEndedEvent()
    {
        isHeld = false;
        wobble?.Cancel();
        subPlayer?.SetActive(false);
        StartTask(AniCorToggle());
    }

    IEnumerator AniCorToggle()
    {
        BaseFramework.isTouchBen = true;
        Tween.Scale(Transform, Vector3.One, 0.2f);
        Tween.Move(Transform, playerFirstPos, 0.2f);
        yield return Wait.NextFrame;
        BaseFramework.isTouchBen = false;
    }

    protected override void OnDestroy() => wobble?.Cancel();
}
