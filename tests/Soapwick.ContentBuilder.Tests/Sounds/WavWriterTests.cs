/*
 * Checks WAV output from two sides, reading it back with WavFile, which also validates the header.
 * Whole tunes are rendered to a file to check rate and length, and single samples are written to a
 * memory stream to check the conversion to 16 bits.
 */
using Soapwick.ContentBuilder.Sounds;

namespace Soapwick.ContentBuilder.Tests.Sounds;

public class WavWriterTests
{
    /// <summary>
    /// Seconds are bars x beats x 60 / tempo: 8 x 4 x 60 / 112 = 17.142857, times 44100 is 756000.
    /// </summary>
    [Theory]
    // tempo, beats per bar, bars, sample rate, samples (worked out by hand: seconds x rate)
    [InlineData(120, 4, 4, 44100, 352800)]   // 8 s
    [InlineData(112, 4, 8, 44100, 756000)]   // 17.142857 s
    [InlineData(90, 3, 3, 22050, 132300)]    // 6 s
    public void A_tune_file_has_a_valid_header_and_one_sample_per_tick_of_its_bars(
        double tempo, int beatsPerBar, int bars, int sampleRate, int expectedSamples)
    {
        using var temp = new TempFolder();
        var recipe = SoundRecipe.Parse($$"""
            { "type": "tune", "tempo": {{tempo}}, "beatsPerBar": {{beatsPerBar}}, "bars": {{bars}}, "sampleRate": {{sampleRate}},
              "tracks": [ { "wave": "sine", "step": 1, "notes": "C4 E4 G4" } ] }
            """);

        SoundSynth.RenderToWav(recipe, temp["tune.wav"]);
        var wav = WavFile.Read(temp["tune.wav"]);

        Assert.Equal(sampleRate, wav.SampleRate);
        Assert.Equal(expectedSamples, wav.Samples.Length);
    }

    /// <summary>
    /// Full scale is 32767 on both sides, so -1 gives -32767 and not -32768. Half scale is 16383.5,
    /// which rounds to 16384.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(2f, 32767)]      // over full scale clamps instead of wrapping round
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_map_to_16_bit_without_wrapping(float sample, short expected)
    {
        using var stream = new MemoryStream();
        WavWriter.Write(stream, [sample], 44100);

        var wav = WavFile.Read(stream.ToArray());

        Assert.Equal([expected], wav.Samples);
    }
}
