namespace Soapwick.ContentBuilder.Videos;

/// <summary>Where and how a layer is drawn at one instant.</summary>
public readonly record struct LayerPose(double X, double Y, double Scale, double ScaleX, double ScaleY, double Rotation, double Opacity)
{
    public static readonly LayerPose Default = new(0.5, 0.5, 1, 1, 1, 0, 1);

    /// <summary>
    /// The pose at time t along keyframes sorted by time. Each value moves on its own between the
    /// keyframes that set it, so a fade can be keyed without repeating the position.
    /// </summary>
    public static LayerPose At(IReadOnlyList<Keyframe> keyframes, double t) => new(
        Track(keyframes, k => k.X, t, Default.X),
        Track(keyframes, k => k.Y, t, Default.Y),
        Track(keyframes, k => k.Scale, t, Default.Scale),
        Track(keyframes, k => k.ScaleX, t, Default.ScaleX),
        Track(keyframes, k => k.ScaleY, t, Default.ScaleY),
        Track(keyframes, k => k.Rotation, t, Default.Rotation),
        Track(keyframes, k => k.Opacity, t, Default.Opacity));

    private static double Track(IReadOnlyList<Keyframe> keyframes, Func<Keyframe, double?> value, double t, double fallback)
    {
        if (keyframes.Count == 0) return fallback;
        // A value is at its default from the first keyframe's time until a keyframe sets it.
        double fromTime = keyframes[0].Time, from = value(keyframes[0]) ?? fallback;
        foreach (var k in keyframes)
        {
            if (value(k) is not { } v) continue;
            if (k.Time <= t)
            {
                (fromTime, from) = (k.Time, v);
                continue;
            }
            if (t <= fromTime) return from;
            double u = (t - fromTime) / (k.Time - fromTime);
            return from + (v - from) * Easing.Apply(k.Ease, u);
        }
        return from;
    }
}
