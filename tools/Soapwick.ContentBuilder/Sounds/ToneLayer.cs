using Newtonsoft.Json;

namespace Soapwick.ContentBuilder.Sounds;

/// <summary>One tone or noise burst: oscillator, pitch, envelope and optional filter and modulation.</summary>
public class ToneLayer
{
    [JsonProperty("wave")] public Waveform Wave { get; set; } = Waveform.Sine;
    /// <summary>Pulse width for square waves.</summary>
    [JsonProperty("duty")] public double Duty { get; set; } = 0.5;
    [JsonProperty("note")] public string? Note { get; set; }
    [JsonProperty("freq")] public double? Frequency { get; set; }
    [JsonProperty("noteEnd")] public string? NoteEnd { get; set; }
    [JsonProperty("freqEnd")] public double? FrequencyEnd { get; set; }
    /// <summary>Pitch slide relative to the start pitch, in semitones; used when no end pitch is given.</summary>
    [JsonProperty("bend")] public double Bend { get; set; }
    /// <summary>Seconds the slide takes; the whole sounding time when absent.</summary>
    [JsonProperty("slideTime")] public double? SlideTime { get; set; }
    [JsonProperty("start")] public double Start { get; set; }
    /// <summary>Seconds the note is held before its release.</summary>
    [JsonProperty("duration")] public double Duration { get; set; } = 0.2;
    [JsonProperty("gain")] public double Gain { get; set; } = 0.5;
    [JsonProperty("envelope")] public Envelope Envelope { get; set; } = new();
    [JsonProperty("filter")] public FilterSpec? Filter { get; set; }
    [JsonProperty("vibrato")] public Modulation? Vibrato { get; set; }
    [JsonProperty("tremolo")] public Modulation? Tremolo { get; set; }
    [JsonProperty("seed")] public int Seed { get; set; } = 1;

    public double? StartFrequency() =>
        Frequency ?? (Note is null ? null : NoteName.Parse(Note));
}

public sealed class FilterSpec
{
    [JsonProperty("type")] public FilterType Type { get; set; } = FilterType.Lowpass;
    [JsonProperty("cutoff")] public double Cutoff { get; set; } = 2000;
    /// <summary>Cutoff at the end of the sound, swept exponentially.</summary>
    [JsonProperty("cutoffEnd")] public double? CutoffEnd { get; set; }
    [JsonProperty("q")] public double Q { get; set; } = 0.707;
}

/// <summary>A sine modulation: vibrato depth in semitones, tremolo depth as a fraction of the level.</summary>
public sealed class Modulation
{
    [JsonProperty("rate")] public double Rate { get; set; } = 5;
    [JsonProperty("depth")] public double Depth { get; set; } = 0.2;
    [JsonProperty("delay")] public double Delay { get; set; }
}
