using System.Collections;
using System.Numerics;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>Wobbles one menu button at a time, chosen at random, keeping each button's area.</summary>
public class MainBtnAni : Component
{
    public const float animTime = 0.8f;
    public const float animTerm = 0.5f;
    public const float animStrength = 0.1f;

    public List<Image> lstBtn = new();

    static readonly Random random = new();

    protected override void Start() => StartTask(ButtonsAnim(lstBtn));

    IEnumerator ButtonsAnim(List<Image> buttons)
    {
        yield return null;
        while (true)
        {
            // Reduced motion: the buttons stay still, checked each time so the setting takes effect at once.
            if (buttons.Count == 0 || MotionSettings.ReducedMotion) { yield return null; continue; }
            yield return ButtonAnim(buttons[random.Next(buttons.Count)]);
            yield return Wait.Seconds(animTerm);
        }
    }

    public IEnumerator ButtonAnim(Image image)
    {
        var t = image.Transform;
        float x = t.LocalScale.X, y = t.LocalScale.Y;
        Tween.Float(this, 0f, 1f, animTime, p =>
        {
            float v = x + animStrength * x * PunchCurve.Evaluate(p);
            t.LocalScale = new Vector3(v, x * y / v, 1f);
        });
        yield return Wait.Seconds(animTime);
    }

    protected override void OnDestroy()
    {
        Tween.CancelAll();
        StopAllTasks();
    }
}
