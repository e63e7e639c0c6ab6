/*
 * Maps a drum name, in any letter case, to newly built tone layers that SoundSynth mixes at each
 * hit. Every layer is held only briefly, so most of what is heard is its envelope's release. Noise
 * layers need no pitch, and their fixed seeds make each render repeat the same noise.
 */
namespace Soapwick.ContentBuilder.Sounds;

/// <summary>Soft synthesised drums; each is a few layers started together.</summary>
public static class DrumKit
{
    public static IReadOnlyList<ToneLayer> Layers(string name) => name.ToLowerInvariant() switch
    {
        "kick" =>
        [
            new ToneLayer
            {
                // The note sounds for 0.02 + 0.12 = 0.14 s, so the 0.12 s slide reaches 48 Hz just
                // before silence.
                Wave = Waveform.Sine, Frequency = 150, FrequencyEnd = 48, SlideTime = 0.12, Duration = 0.02, Gain = 1,
                Envelope = new Envelope { Attack = 0.003, Decay = 0.2, Sustain = 0.3, Release = 0.12 },
            },
        ],
        "snare" =>
        [
            new ToneLayer
            {
                // Filtered noise lasting about 0.11 s covers a shorter triangle body, which has no
                // SlideTime and so falls in pitch over its whole 0.06 s.
                Wave = Waveform.Noise, Duration = 0.01, Gain = 0.5, Seed = 7,
                Envelope = new Envelope { Attack = 0.002, Decay = 0.08, Sustain = 0.2, Release = 0.1 },
                Filter = new FilterSpec { Type = FilterType.Bandpass, Cutoff = 2200, Q = 0.8 },
            },
            new ToneLayer
            {
                Wave = Waveform.Triangle, Frequency = 210, FrequencyEnd = 160, Duration = 0.01, Gain = 0.4,
                Envelope = new Envelope { Attack = 0.002, Decay = 0.06, Sustain = 0.1, Release = 0.05 },
            },
        ],
        "hat" =>
        [
            new ToneLayer
            {
                // About 0.035 s in all, the shortest of the drums.
                Wave = Waveform.Noise, Duration = 0.005, Gain = 0.35, Seed = 11,
                Envelope = new Envelope { Attack = 0.002, Decay = 0.03, Sustain = 0.1, Release = 0.03 },
                Filter = new FilterSpec { Type = FilterType.Highpass, Cutoff = 7500, Q = 0.7 },
            },
        ],
        "shaker" =>
        [
            new ToneLayer
            {
                // The 0.015 s attack is much slower than the hat's 0.002 s, so the sound swells
                // instead of ticking.
                Wave = Waveform.Noise, Duration = 0.03, Gain = 0.25, Seed = 13,
                Envelope = new Envelope { Attack = 0.015, Decay = 0.04, Sustain = 0.2, Release = 0.04 },
                Filter = new FilterSpec { Type = FilterType.Highpass, Cutoff = 5000, Q = 0.7 },
            },
        ],
        _ => throw new InvalidDataException($"unknown drum '{name}' (kick, snare, hat, shaker)"),
    };
}
