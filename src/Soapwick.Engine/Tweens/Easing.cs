/*
 * Turns linear progress into eased progress without keeping state; TweenHandle calls it for each
 * value it applies. Each Out curve mirrors its In curve as 1 - in(1 - t), and each InOut curve
 * joins half-size copies of both at t = 0.5.
 */
namespace Soapwick.Engine;

/// <summary>Easing functions on a progress from 0 to 1. All but <see cref="Ease.Punch"/> map 0 to 0 and 1 to 1;
/// the back easings overshoot by the usual 1.70158 factor.</summary>
public static class Easing
{
    const float Back = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // Keeps the circular cases' square roots off negative numbers; the result itself is not
        // clamped.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t);
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return (1 - MathF.Cos(t * MathF.PI)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: { float u = t - 1; return MathF.Sqrt(1 - u * u); }
            // Negative until t passes Back / (Back + 1), about 0.63: t = 0.5 gives about -0.088.
            case Ease.InBack: return t * t * ((Back + 1) * t - Back);
            // u runs from -1 to 0, so t = 0.5 gives about 1.088.
            case Ease.OutBack: { float u = t - 1; return u * u * ((Back + 1) * u + Back) + 1; }
            case Ease.Punch: return PunchCurve.Evaluate(t);
            // An Ease member without a case ends here: TweenModule catches the throw, cancels the
            // tween and logs it.
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }
    }
}
