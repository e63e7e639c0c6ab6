using Soapwick.ContentBuilder.Sounds;

namespace Soapwick.ContentBuilder.Tests.Sounds;

public class LoudnessTests
{
    static double[] Sine(double amplitude, double hertz, double seconds, int rate = 44100) =>
        Enumerable.Range(0, (int)(seconds * rate)).Select(i => amplitude * Math.Sin(2 * Math.PI * hertz * i / rate)).ToArray();

    [Theory]
    [InlineData(1.0, 1000, 2.0, -3.01, 44100)]  // the standard's reference: a full-scale 1 kHz tone
    [InlineData(0.1, 1000, 2.0, -23.01, 48000)]
    [InlineData(0.1, 1000, 0.2, -23.01, 44100)] // shorter than a block: measured over its own length
    public void Tones_measure_as_the_standard_says(double amplitude, double hertz, double seconds, double lufs, int rate) =>
        Assert.Equal(lufs, LoudnessMeter.IntegratedLufs(Sine(amplitude, hertz, seconds, rate), rate), 0.05);

    [Fact]
    public void Deep_bass_counts_for_less_than_a_tone_of_the_same_level() =>
        Assert.True(LoudnessMeter.IntegratedLufs(Sine(0.5, 20, 2), 44100) < LoudnessMeter.IntegratedLufs(Sine(0.5, 1000, 2), 44100) - 10);

    [Fact]
    public void Silence_between_sounds_is_gated_out()
    {
        var tone = Sine(0.1, 1000, 1.0);
        var withGap = tone.Concat(new double[44100 * 3]).Concat(tone).ToArray();
        // Only the blocks across each edge of the gap lower it a little; counted in, the gap would take 4 LU off.
        Assert.InRange(LoudnessMeter.IntegratedLufs(withGap, 44100), -24, -23);
    }

    [Theory]
    [InlineData("noise", -3.0, null, -24.0)]    // dense noise at −3 dBFS would be far louder: turned down to the effect level
    [InlineData("sine", -30.0, null, null)]     // a quiet tone is left at its peak
    [InlineData("noise", -3.0, -30.0, -30.0)]   // the recipe's own loudness
    public void An_effect_is_never_louder_than_its_loudness_and_never_over_its_peak(string wave, double peakDb, double? lufs, double? expected)
    {
        var json = $$"""
            {"type": "effect", "peakDb": {{peakDb.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
             {{(lufs is { } l ? $"\"loudnessLufs\": {l.ToString(System.Globalization.CultureInfo.InvariantCulture)}," : "")}}
             "layers": [{"wave": "{{wave}}", "freq": 1000, "duration": 1.0, "gain": 1.0}]}
            """;
        var recipe = SoundRecipe.Parse(json);
        var samples = SoundSynth.Render(recipe);
        double measured = LoudnessMeter.IntegratedLufs(Array.ConvertAll(samples, s => (double)s), recipe.SampleRate);
        double peak = samples.Max(MathF.Abs);
        if (expected is { } e) Assert.Equal(e, measured, 0.05);
        else Assert.Equal(Math.Pow(10, peakDb / 20), peak, 1e-5);
        Assert.True(peak <= Math.Pow(10, peakDb / 20) + 1e-6);
    }
}
