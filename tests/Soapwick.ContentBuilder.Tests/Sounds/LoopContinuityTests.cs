using Soapwick.ContentBuilder.Sounds;

namespace Soapwick.ContentBuilder.Tests.Sounds;

public class LoopContinuityTests
{
    // Each tune holds a note into the loop point and starts with a rest, so a tune that merely stops
    // at its last bar would begin in silence and end mid-note: the join would jump.
    [Theory]
    [InlineData("sine", "- A3:3", "")]
    [InlineData("triangle", "- E2 G2 B2", """, "filter": { "type": "lowpass", "cutoff": 700 }""")]
    [InlineData("saw", ". . C3+G3:2", """, "filter": { "type": "lowpass", "cutoff": 1200, "cutoffEnd": 400 }""")]
    public void A_looping_tune_joins_its_end_to_its_start_without_a_jump(string wave, string notes, string extra)
    {
        var recipe = SoundRecipe.Parse($$"""
            { "type": "tune", "tempo": 120, "bars": 1, "loop": true,
              "tracks": [ { "wave": "{{wave}}", "step": 1, "hold": 1, "gain": 0.8, "notes": "{{notes}}",
                            "envelope": { "attack": 0.05, "decay": 0.1, "sustain": 0.8, "release": 0.4 }{{extra}} } ] }
            """);

        float[] s = SoundSynth.Render(recipe);
        int n = s.Length;

        Assert.Equal(SoundSynth.TuneLength(recipe), n);
        // The ringing tail is heard at the start of the next pass.
        Assert.True(Rms(s, 0, 200) > 0.3 * Rms(s, n - 200, 200),
            $"loop start is silent (rms {Rms(s, 0, 200):0.0000}) while its end rings (rms {Rms(s, n - 200, 200):0.0000})");
        // Across the seam the wave continues as it did on either side: the step from the last sample to
        // the first is predicted by the slope before it.
        double predicted = s[n - 1] + (s[n - 1] - s[n - 2]);
        Assert.True(Math.Abs(s[0] - predicted) < 0.02,
            $"jump at the loop point: last {s[n - 1]:0.0000}, first {s[0]:0.0000}, expected about {predicted:0.0000}");
    }

    [Fact]
    public void The_example_menu_tune_loops_over_exactly_eight_bars()
    {
        var recipe = SoundRecipe.Load(Path.Combine(RepositoryPaths.Art, "sounds", "menu_tune.sound.json"));

        float[] s = SoundSynth.Render(recipe);

        Assert.True(recipe.Loop);
        Assert.Equal(8, recipe.Bars);
        Assert.Equal(8 * recipe.BeatsPerBar * 60.0 / recipe.Tempo * recipe.SampleRate, s.Length, 0.5);
    }

    private static double Rms(float[] s, int from, int count) =>
        Math.Sqrt(Enumerable.Range(from, count).Average(i => (double)s[i] * s[i]));
}
