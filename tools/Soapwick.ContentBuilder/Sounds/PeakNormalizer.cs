/*
 * Finds the largest absolute sample in one pass, then multiplies all samples by one factor, which
 * keeps their relative levels.
 */
namespace Soapwick.ContentBuilder.Sounds;

public static class PeakNormalizer
{
    /// <summary>Scales the samples so the loudest one sits at <paramref name="peakDb"/> dBFS.
    /// Silence stays silence.</summary>
    public static float[] Normalize(ReadOnlySpan<double> samples, double peakDb = -1)
    {
        double peak = 0;
        foreach (double s in samples)
        {
            // A NaN would otherwise spread through the peak into every output sample.
            if (!double.IsFinite(s)) throw new InvalidDataException("the sound contains a non-finite sample");
            peak = Math.Max(peak, Math.Abs(s));
        }
        // Capped at 0 dB, which is full scale; -1 dB gives about 0.891.
        double target = Math.Pow(10, Math.Min(peakDb, 0) / 20);
        // Zero scale avoids dividing by zero when all samples are silent.
        double scale = peak > 0 ? target / peak : 0;
        var result = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            result[i] = (float)(samples[i] * scale);
        return result;
    }
}
