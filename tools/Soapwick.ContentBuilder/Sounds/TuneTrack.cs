using Newtonsoft.Json;

namespace Soapwick.ContentBuilder.Sounds;

/// <summary>
/// One line of a tune. The instrument is the inherited tone layer (its pitch, start and duration are
/// ignored); <see cref="Notes"/> says what is played, one token per step.
/// </summary>
public sealed class TuneTrack : ToneLayer
{
    [JsonProperty("name")] public string Name { get; set; } = "";
    /// <summary>Tokens: "C5", chords "C4+E4+G4", rests "." or "-", length suffix ":2" (in steps);
    /// drum tracks use "x" (hit) and "X" (accent). "|" is only a visual bar line.
    /// The pattern repeats to fill the tune.</summary>
    [JsonProperty("notes", Required = Required.Always)] public string Notes { get; set; } = "";
    /// <summary>Beats per token.</summary>
    [JsonProperty("step")] public double Step { get; set; } = 0.5;
    /// <summary>Fraction of a note's length that it is held before release.</summary>
    [JsonProperty("hold")] public double Hold { get; set; } = 0.85;
    /// <summary>Makes this a drum track: kick, snare, hat or shaker.</summary>
    [JsonProperty("drum")] public string? Drum { get; set; }
}
