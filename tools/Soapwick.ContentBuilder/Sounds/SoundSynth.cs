/*
 * Turns a parsed sound recipe into mono samples and, if asked, a WAV file. Render is the way in:
 * it picks the effect or the tune path by the recipe's kind, and both size a buffer to hold the
 * voice that rings longest before ToneVoice adds the voices into it. The raw mix then goes through
 * peak scaling and a loudness check, in that order, because loudness is measured on the scaled
 * samples. Nothing is kept between calls, and recipes that fail the checks here throw
 * InvalidDataException.
 */
namespace Soapwick.ContentBuilder.Sounds;

/// <summary>Renders sound recipes to normalised mono samples: peak first, then no louder than the recipe allows.</summary>
public static class SoundSynth
{
    public static float[] Render(SoundRecipe recipe)
    {
        if (recipe.SampleRate < 8000) throw new InvalidDataException("sampleRate must be at least 8000");
        double[] mix = recipe.Kind switch
        {
            SoundKind.Effect => RenderEffect(recipe),
            SoundKind.Tune => RenderTune(recipe),
            _ => throw new InvalidDataException($"unknown sound type {recipe.Kind}"),
        };
        var normalized = PeakNormalizer.Normalize(mix, recipe.PeakDb);
        // Turned down, never up, to the recipe's loudness.
        double lufs = LoudnessMeter.IntegratedLufs(Array.ConvertAll(normalized, s => (double)s), recipe.SampleRate);
        // Silence measures -70, so it passes unchanged under any limit from there up.
        if (lufs <= recipe.MaxLoudness) return normalized;
        // With a limit of -20 and a measured -18, the gain is 10^(-2/20), about 0.794.
        float gain = (float)Math.Pow(10, (recipe.MaxLoudness - lufs) / 20);
        for (int i = 0; i < normalized.Length; i++) normalized[i] *= gain;
        return normalized;
    }

    public static void RenderToWav(SoundRecipe recipe, string wavPath) =>
        WavWriter.Write(wavPath, Render(recipe), recipe.SampleRate);

    /// <summary>Samples in one loop of a tune: a whole number of bars.</summary>
    public static int TuneLength(SoundRecipe recipe) =>
        (int)Math.Round(recipe.Bars * recipe.BeatsPerBar * 60.0 / recipe.Tempo * recipe.SampleRate);

    private static double[] RenderEffect(SoundRecipe recipe)
    {
        if (recipe.Layers.Count == 0) throw new InvalidDataException("an effect needs at least one layer");
        int sr = recipe.SampleRate;
        // The latest end over all layers, since a layer that starts early may outlast a later one.
        int length = recipe.Layers.Max(l => ToSample(l.Start, sr) + ToneVoice.Length(l, l.Duration, sr));
        var mix = new double[length];
        foreach (var layer in recipe.Layers)
            ToneVoice.AddTo(mix, sr, ToSample(layer.Start, sr), layer);
        return mix;
    }

    private static double[] RenderTune(SoundRecipe recipe)
    {
        if (recipe.Tempo <= 0 || recipe.Bars <= 0 || recipe.BeatsPerBar <= 0)
            throw new InvalidDataException("a tune needs positive tempo, bars and beatsPerBar");
        if (recipe.Tracks.Count == 0) throw new InvalidDataException("a tune needs at least one track");

        int sr = recipe.SampleRate;
        double secondsPerBeat = 60.0 / recipe.Tempo;
        double totalBeats = recipe.Bars * recipe.BeatsPerBar;
        int loopLength = TuneLength(recipe);

        var voices = new List<(int Start, ToneLayer Layer, double? Frequency, double Gate, double Gain)>();
        foreach (var track in recipe.Tracks)
        {
            if (track.Step <= 0) throw new InvalidDataException($"track '{track.Name}': step must be positive");
            double stepsExact = totalBeats / track.Step;
            int totalSteps = (int)Math.Round(stepsExact);
            // 16 beats at step 0.25 give 64 steps; step 0.3 gives 53.33 and is refused. The
            // tolerance lets through steps such as 1/3 that a double can't hold exactly.
            if (Math.Abs(stepsExact - totalSteps) > 1e-9)
                throw new InvalidDataException($"track '{track.Name}': step {track.Step} does not divide the tune");

            var tokens = NoteTokens.Parse(track.Notes, track.Drum is not null, track.Name);
            int patternSteps = tokens.Sum(t => t.Steps);
            // Without steps the loop below would never advance.
            if (patternSteps == 0) continue;
            if (patternSteps > totalSteps)
                throw new InvalidDataException($"track '{track.Name}': {patternSteps} steps of notes do not fit in {totalSteps}");

            var drum = track.Drum is null ? null : DrumKit.Layers(track.Drum);
            int step = 0;
            // The pattern repeats until the tune is full: 24 steps in a tune of 64 play twice,
            // then their first 16 once more.
            while (step < totalSteps)
            {
                foreach (var token in tokens)
                {
                    if (step >= totalSteps) break;
                    // Counted from the tune's start rather than added up, so rounding does not
                    // drift: at 120 bpm, step 0.25 and 44100 Hz, steps 1 and 2 start at samples
                    // 5513 and 11025.
                    int start = ToSample(step * track.Step * secondsPerBeat, sr);
                    // A token of 4 steps that starts at step 62 of 64 is held for 2.
                    int steps = Math.Min(token.Steps, totalSteps - step);
                    double gate = steps * track.Step * secondsPerBeat * Math.Clamp(track.Hold, 0.05, 1);
                    if (drum is not null && token.Accent > 0)
                    {
                        // Drum hits last as long as their own layers, whatever the track's hold.
                        foreach (var layer in drum)
                            voices.Add((start, layer, null, layer.Duration, track.Gain * token.Accent));
                    }
                    foreach (double f in token.Frequencies)
                        voices.Add((start, track, f, gate, 1.0));
                    step += token.Steps;
                }
            }
        }

        int tail = voices.Count == 0 ? 0 : voices.Max(v => v.Start + ToneVoice.Length(v.Layer, v.Gate, sr));
        // At least a full loop, so a tune whose notes end early keeps its closing silence.
        var mix = new double[Math.Max(loopLength, tail)];
        foreach (var v in voices)
            ToneVoice.AddTo(mix, sr, v.Start, v.Layer, v.Frequency, v.Gate, v.Gain);

        if (!recipe.Loop) return mix;

        // What rings past the loop end is heard at the start of the next pass, so fold it back in.
        var loop = new double[loopLength];
        // With a loop of 352800 samples, sample 352900 lands on 100; a tail longer than the loop
        // wraps more than once.
        for (int i = 0; i < mix.Length; i++)
            loop[i % loopLength] += mix[i];
        return loop;
    }

    private static int ToSample(double seconds, int sampleRate) =>
        (int)Math.Round(seconds * sampleRate, MidpointRounding.AwayFromZero);
}
