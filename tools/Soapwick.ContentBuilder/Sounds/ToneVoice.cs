namespace Soapwick.ContentBuilder.Sounds;

/// <summary>Renders one layer, adding it into a mix buffer.</summary>
public static class ToneVoice
{
    private const int FilterUpdateInterval = 32;

    /// <summary>Samples the layer occupies from its start (held time plus release).</summary>
    public static int Length(ToneLayer layer, double gate, int sampleRate) =>
        (int)Math.Ceiling((gate + layer.Envelope.ReleaseTime) * sampleRate) + 1;

    /// <param name="mix">Buffer to add into; samples past its end are dropped.</param>
    /// <param name="startSample">Where the note starts in the buffer.</param>
    /// <param name="frequency">Start pitch; the layer's own pitch when null.</param>
    /// <param name="gate">Seconds held; the layer's duration when null.</param>
    public static void AddTo(double[] mix, int sampleRate, int startSample, ToneLayer layer,
        double? frequency = null, double? gate = null, double gainScale = 1)
    {
        double held = Math.Max(gate ?? layer.Duration, 0);
        double f0 = frequency ?? layer.StartFrequency() ?? (layer.Wave == Waveform.Noise ? 0
            : throw new InvalidDataException("a tone layer needs \"note\" or \"freq\""));
        double f1 = layer.FrequencyEnd
            ?? (layer.NoteEnd is null ? f0 * Math.Pow(2, layer.Bend / 12.0) : NoteName.Parse(layer.NoteEnd));
        int length = Length(layer, held, sampleRate);
        double slideTime = layer.SlideTime ?? (double)length / sampleRate;

        var osc = new Oscillator(layer.Wave, layer.Duty, layer.Seed);
        Biquad? filter = layer.Filter is null ? null : new Biquad();
        double gain = layer.Gain * gainScale;

        for (int i = 0; i < length; i++)
        {
            int at = startSample + i;
            if (at >= mix.Length) break;
            double t = (double)i / sampleRate;

            double slide = slideTime <= 0 ? 1 : Math.Min(t / slideTime, 1);
            double f = f0 > 0 && f1 > 0 ? f0 * Math.Pow(f1 / f0, slide) : f0 + (f1 - f0) * slide;
            if (layer.Vibrato is { } vib && t >= vib.Delay)
                f *= Math.Pow(2, vib.Depth * Math.Sin(2 * Math.PI * vib.Rate * (t - vib.Delay)) / 12.0);

            double v = osc.Next(f, sampleRate);

            if (filter is not null && layer.Filter is { } filterShape)
            {
                if (i % FilterUpdateInterval == 0)
                {
                    double c = filterShape.CutoffEnd is { } end
                        ? filterShape.Cutoff * Math.Pow(end / filterShape.Cutoff, (double)i / length)
                        : filterShape.Cutoff;
                    filter.Set(filterShape.Type, c, filterShape.Q, sampleRate);
                }
                v = filter.Process(v);
            }

            double level = layer.Envelope.Level(t, held);
            if (layer.Tremolo is { } trem && t >= trem.Delay)
                level *= 1 - trem.Depth * 0.5 * (1 - Math.Cos(2 * Math.PI * trem.Rate * (t - trem.Delay)));

            if (at >= 0) mix[at] += v * level * gain;
        }
    }
}
