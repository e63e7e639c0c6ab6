namespace Soapwick.Engine;

/// <summary>
/// The wobble curve of buttons and the soap: a kick to about 1 that swings back to 0. It passes exactly through
/// <see cref="Keys"/>. Every inner key is a turning point (the values alternate in sign), so the curve is a cubic
/// Hermite spline with zero slope there; it leaves the first key along the straight line to the second, so the
/// kick starts at full speed.
/// </summary>
public static class PunchCurve
{
    public static readonly (float Time, float Value)[] Keys =
    [
        (0f, 0f), (0.112586f, 0.997603f), (0.312049f, -0.172062f), (0.431634f, 0.070307f), (0.552487f, -0.031418f),
        (0.654939f, 0.003910f), (0.770987f, -0.009818f), (0.883878f, 0.001939f), (1f, 0f),
    ];

    static readonly float startSlope = Keys[1].Value / Keys[1].Time;

    public static float Evaluate(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 0f;
        int i = 1;
        while (Keys[i].Time < t) i++;
        var (t0, v0) = Keys[i - 1];
        var (t1, v1) = Keys[i];
        float h = t1 - t0;
        float s = (t - t0) / h;
        float m0 = i - 1 == 0 ? startSlope * h : 0f;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * v0 + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * v1;
    }
}
