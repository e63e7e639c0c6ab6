/*
 * Bends a linear progress value along a named curve. LayerPose multiplies a value's change by the
 * result, while recipe validation calls Apply at 0 only to have unknown names rejected.
 */
namespace Soapwick.ContentBuilder.Videos;

/// <summary>Easing curves by name, mapping 0..1 to 0..1 (overshooting ones may leave the range in between).</summary>
public static class Easing
{
    /// <summary>
    /// Used in the error text; keep it in step with the switch in Apply.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = ["linear", "in", "out", "inOut", "outBack", "outBounce", "outElastic"];

    public static double Apply(string? name, double t)
    {
        t = Math.Clamp(t, 0, 1);
        return name switch
        {
            null or "linear" => t,
            "in" => t * t * t,
            "out" => 1 - Math.Pow(1 - t, 3),
            "inOut" => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2,
            "outBack" => 1 + 2.70158 * Math.Pow(t - 1, 3) + 1.70158 * Math.Pow(t - 1, 2),
            "outBounce" => OutBounce(t),
            "outElastic" => t is 0 or 1 ? t : Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * (2 * Math.PI / 3)) + 1,
            _ => throw new InvalidDataException($"unknown ease '{name}' ({string.Join(", ", Names)})"),
        };
    }

    private static double OutBounce(double t)
    {
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d) return n * t * t;
        // The left operand shifts t before the right one reads it, so the shifted value is
        // squared: 0.5 becomes about -0.045 and yields 0.7656.
        if (t < 2 / d) return n * (t -= 1.5 / d) * t + 0.75;
        if (t < 2.5 / d) return n * (t -= 2.25 / d) * t + 0.9375;
        return n * (t -= 2.625 / d) * t + 0.984375;
    }
}
