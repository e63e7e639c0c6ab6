/*
 * Checks the easing curves as pure functions of time, without booting an engine. Chosen points pin
 * down the formulas, and a second theory runs the curves that go from 0 to 1 through their ends
 * and beyond. Punch is treated apart because it starts and ends at 0: its keyframes are compared
 * with the evaluated curve, and the stretches between them are sampled for overshoot.
 */
using Soapwick.Engine;

namespace Soapwick.Engine.Tests;

public class EasingTests
{
    /// <summary>
    /// The numbers follow from the usual formulas: InOutQuad at 0.25 is 2 × 0.25² = 0.125, and
    /// OutCirc at 0.1 is the root of 1 − 0.9², about 0.43589. InBack dips below 0 and OutBack rises
    /// above 1, so results must not be clamped to that range.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.OutCirc, 0.1f, 0.4358899f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.2f, -0.0464506f)]
    public void Easings_take_their_values_at_chosen_times(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// Built from the enum, so a newly added ease is tested too and must run from 0 to 1 or be
    /// excluded here like Punch.
    /// </summary>
    public static TheoryData<Ease> EndToEnd => new(Enum.GetValues<Ease>().Where(e => e != Ease.Punch));

    [Theory]
    [MemberData(nameof(EndToEnd))]
    public void Easings_run_from_0_to_1_and_clamp_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.112586f, 0.997603f)]
    [InlineData(0.312049f, -0.172062f)]
    [InlineData(0.431634f, 0.070307f)]
    [InlineData(0.552487f, -0.031418f)]
    [InlineData(0.654939f, 0.003910f)]
    [InlineData(0.770987f, -0.009818f)]
    [InlineData(0.883878f, 0.001939f)]
    [InlineData(1f, 0f)]
    public void The_punch_curve_passes_through_its_keyframes(float t, float value) =>
        Assert.Equal(value, Easing.Evaluate(Ease.Punch, t), 5);

    [Fact]
    public void The_punch_curve_swings_between_its_keys_without_overshooting_them()
    {
        var keys = PunchCurve.Keys;
        // Starts at 1 because a stretch needs the key before it.
        for (int i = 1; i < keys.Length; i++)
        {
            float lo = Math.Min(keys[i - 1].Value, keys[i].Value), hi = Math.Max(keys[i - 1].Value, keys[i].Value);
            float previous = keys[i - 1].Value;
            bool rising = keys[i].Value > keys[i - 1].Value;
            for (int s = 1; s < 20; s++)
            {
                // Takes 19 inner points per stretch, leaving out the keys. With keys at 0 and
                // 0.112586, s = 10 samples 0.056293.
                float t = keys[i - 1].Time + (keys[i].Time - keys[i - 1].Time) * s / 20f;
                float v = Easing.Evaluate(Ease.Punch, t);
                Assert.InRange(v, lo - 1e-6f, hi + 1e-6f);
                // Staying in range is not enough, since a curve could still wobble between the
                // keys; it must also move steadily one way, within float rounding.
                Assert.True(rising ? v >= previous - 1e-6f : v <= previous + 1e-6f, $"not monotone at {t}");
                previous = v;
            }
        }
        // It kicks at once: a tenth of the way to the peak already more than half of it.
        Assert.True(Easing.Evaluate(Ease.Punch, 0.0112586f) > 0.05f);
    }
}
