using Soapwick.Engine;

namespace Soapwick.Engine.Tests.Audio;

public class MixLimiterTests
{
    const int Rate = 48000, Channels = 2;
    static readonly float MinusOneDb = MathF.Pow(10f, -1f / 20f);

    /// <summary>An effect like the app's: a gliding tone with a quick attack and a decay, peaking near −2 dBFS.</summary>
    static float Effect(int index, double t)
    {
        if (t < 0 || t > 0.5) return 0f;
        double f = 300 + 90 * index + 400 * t;
        double envelope = Math.Min(1, t / 0.005) * Math.Exp(-t * 4);
        return (float)(0.8 * envelope * Math.Sin(2 * Math.PI * f * t));
    }

    /// <summary>Runs interleaved stereo through the limiter in blocks of a device's size, as its mixer does.</summary>
    static float[] Limit(MixLimiter limiter, float[] mix, int block = 441)
    {
        var output = (float[])mix.Clone();
        for (int at = 0; at < output.Length; at += block * Channels)
            limiter.Process(output.AsSpan(at, Math.Min(block * Channels, output.Length - at)));
        return output;
    }

    static float[] Stereo(int frames, Func<double, float> sample)
    {
        var x = new float[frames * Channels];
        for (int i = 0; i < frames; i++) x[2 * i] = x[2 * i + 1] = sample(i / (double)Rate);
        return x;
    }

    [Fact]
    public void Twenty_effects_at_once_stay_under_minus_one_dbfs_and_are_still_heard()
    {
        // Twenty effects started in the same few milliseconds, summed as the device's mixer sums its voices.
        var mix = Stereo(Rate, t => Enumerable.Range(0, 20).Sum(k => Effect(k, t - k * 0.0007)));
        Assert.True(mix.Max(MathF.Abs) > 4f, "the fixture should clip hard without a limiter");

        var output = Limit(new MixLimiter(Channels, Rate), mix);
        float peak = output.Max(MathF.Abs);
        Assert.True(peak < MinusOneDb, $"peak {20 * Math.Log10(peak):F2} dBFS");
        // Limited, not silenced: the burst still reaches close to the ceiling.
        Assert.True(peak > MixLimiter.Ceiling * 0.95f, $"peak {20 * Math.Log10(peak):F2} dBFS");
        // Turned down before its peaks, which touch the ceiling, not cut flat there as a clipper would.
        int run = 0, longest = 0;
        for (int i = 0; i < output.Length; i += Channels)
        {
            run = MathF.Abs(output[i]) >= MixLimiter.Ceiling * 0.999f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest <= 2, $"{longest} samples in a row held at the ceiling");
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(1f, 64)]
    [InlineData(0.5f, 441)]
    public void A_mix_under_the_ceiling_passes_unchanged_but_for_the_look_ahead_delay_and_the_gain(float gain, int block)
    {
        var quiet = Stereo(4000, t => (float)(0.7 * Math.Sin(2 * Math.PI * 440 * t)));
        var output = Limit(new MixLimiter(Channels, Rate) { Gain = gain }, quiet, block);
        int delay = (MixLimiter.LookAhead - 1) * Channels;
        for (int i = 0; i < quiet.Length - delay; i++) Assert.Equal(quiet[i] * gain, output[i + delay], 5);
    }

    [Fact]
    public void After_a_burst_the_gain_comes_back_for_quiet_sound()
    {
        var limiter = new MixLimiter(Channels, Rate);
        Limit(limiter, Stereo(Rate / 4, _ => 3f));
        Assert.True(limiter.Reduction < 0.3f, $"gain {limiter.Reduction} during the burst");
        var after = Limit(limiter, Stereo(Rate, t => (float)(0.3 * Math.Sin(2 * Math.PI * 440 * t))));
        float lastQuarter = after.AsSpan(after.Length * 3 / 4).ToArray().Max(MathF.Abs);
        Assert.InRange(lastQuarter, 0.29f, 0.3f);
    }

    [Fact]
    public void No_gain_is_silence()
    {
        var output = Limit(new MixLimiter(Channels, Rate) { Gain = 0f }, Stereo(2000, _ => 0.9f));
        Assert.All(output, s => Assert.Equal(0f, s));
    }
}
