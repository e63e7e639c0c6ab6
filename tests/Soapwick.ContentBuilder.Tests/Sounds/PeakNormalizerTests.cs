using Soapwick.ContentBuilder.Sounds;

namespace Soapwick.ContentBuilder.Tests.Sounds;

public class PeakNormalizerTests
{
    [Theory]
    [InlineData(3.0, -1.0)]     // far too loud
    [InlineData(0.01, -1.0)]    // very quiet
    [InlineData(-0.7, -6.0)]    // peak on the negative side
    [InlineData(1.0, 3.0)]      // a target above full scale is held at full scale
    public void The_loudest_sample_lands_on_the_target_and_none_exceeds_it(double peak, double targetDb)
    {
        double[] input = [0, peak * 0.25, -peak * 0.5, peak, peak * 0.1, 0];
        // Converts decibels to linear amplitude, holding positive targets at 0 dB: -6 gives
        // 10^(-0.3), about 0.501, and +3 gives 1.
        double target = Math.Pow(10, Math.Min(targetDb, 0) / 20);

        float[] output = PeakNormalizer.Normalize(input, targetDb);

        Assert.Equal(target, output.Max(v => Math.Abs(v)), 1e-6);
        Assert.All(output, v => Assert.InRange(Math.Abs(v), 0, target + 1e-6));
        // Shape is kept: only a scale was applied.
        Assert.Equal(input[2] / input[3], output[2] / output[3], 1e-6);
    }

    [Fact]
    public void Silence_stays_silent()
    {
        // With a peak of 0, a plain target / peak gain would be infinite and turn the zeros into
        // NaN.
        float[] output = PeakNormalizer.Normalize(new double[100], -1);

        Assert.All(output, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_mix_of_many_loud_layers_is_written_within_16_bit_range_at_about_minus_1_dBFS()
    {
        using var temp = new TempFolder();
        string layer = """{ "wave": "square", "note": "C4", "duration": 0.2, "gain": 1, "envelope": { "attack": 0.01, "sustain": 1 } }""";
        // Loud on purpose: no loudness limit below full scale.
        var recipe = SoundRecipe.Parse($$"""{ "type": "effect", "loudnessLufs": 0, "layers": [ {{string.Join(",", Enumerable.Repeat(layer, 8))}} ] }""");

        SoundSynth.RenderToWav(recipe, temp["loud.wav"]);
        var wav = WavFile.Read(temp["loud.wav"]);

        int peak = wav.Samples.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, 29000, 29300); // 10^(-1/20) x 32767 = 29204
    }
}
