namespace Soapwick.ContentBuilder.Sounds;

/// <summary>
/// Integrated loudness of mono samples as ITU-R BS.1770 defines it (what ffmpeg's ebur128 filter reports): the
/// samples through the K-weighting filters (a high shelf near 1.7 kHz and a high pass near 38 Hz), mean squares of
/// 400 ms blocks every 100 ms, blocks under −70 LUFS dropped, then blocks more than 10 LU under the rest. A sound
/// shorter than a block is measured as one block of its own length: an effect's loudness while it sounds.
/// </summary>
public static class LoudnessMeter
{
    public const double Silent = -70;

    public static double IntegratedLufs(ReadOnlySpan<double> samples, int sampleRate)
    {
        var weighted = KWeighted(samples, sampleRate);
        int block = (int)(0.4 * sampleRate), step = (int)(0.1 * sampleRate);
        var powers = new List<double>();
        if (weighted.Length <= block) powers.Add(MeanSquare(weighted));
        else
            for (int at = 0; at + block <= weighted.Length; at += step) powers.Add(MeanSquare(weighted.AsSpan(at, block)));

        var loud = powers.Where(p => Lufs(p) > Silent).ToList();
        if (loud.Count == 0) return Silent;
        double relative = Lufs(loud.Average()) - 10;
        var kept = loud.Where(p => Lufs(p) > relative).ToList();
        return Lufs(kept.Average());
    }

    static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    static double MeanSquare(ReadOnlySpan<double> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return x.Length == 0 ? 0 : sum / x.Length;
    }

    static double[] KWeighted(ReadOnlySpan<double> samples, int sampleRate)
    {
        // The standard's two stages, designed for the sample rate at hand.
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var highPass = (1.0, -2.0, 1.0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);

        var y = samples.ToArray();
        foreach (var (b0, b1, b2, a1, a2) in new[] { shelf, highPass })
        {
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (int i = 0; i < y.Length; i++)
            {
                double x0 = y[i];
                double out0 = b0 * x0 + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                (x2, x1, y2, y1) = (x1, x0, y1, out0);
                y[i] = out0;
            }
        }
        return y;
    }
}
