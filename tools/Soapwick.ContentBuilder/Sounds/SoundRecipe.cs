using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Soapwick.ContentBuilder.Sounds;

public enum SoundKind
{
    Effect,
    Tune,
}

/// <summary>A sound recipe file (<c>*.sound.json</c>): either an effect of layered tones or a tune of tracks.</summary>
public sealed class SoundRecipe
{
    [JsonProperty("type", Required = Required.Always)] public SoundKind Kind { get; set; }
    [JsonProperty("sampleRate")] public int SampleRate { get; set; } = 44100;
    /// <summary>The rendered peak is scaled to this level (dBFS), unless that would make the sound louder than
    /// <see cref="LoudnessLufs"/>: the peak is the most the sound may reach.</summary>
    [JsonProperty("peakDb")] public double PeakDb { get; set; } = -1;
    /// <summary>The most integrated loudness the rendered sound may have. By default music sits at −20 LUFS and an
    /// effect 4 LU under it, so that scenes stay about as loud as their music whatever plays over it, and an effect
    /// made of dense noise is not much louder than a thin tone of the same peak.</summary>
    [JsonProperty("loudnessLufs")] public double? LoudnessLufs { get; set; }

    public const double MusicLufs = -20, EffectLufs = -24;

    public double MaxLoudness => LoudnessLufs ?? (Kind == SoundKind.Tune ? MusicLufs : EffectLufs);

    // Effect
    [JsonProperty("layers")] public List<ToneLayer> Layers { get; set; } = [];

    // Tune
    [JsonProperty("tempo")] public double Tempo { get; set; } = 120;
    [JsonProperty("beatsPerBar")] public int BeatsPerBar { get; set; } = 4;
    [JsonProperty("bars")] public int Bars { get; set; } = 4;
    /// <summary>A looping tune is exactly <see cref="Bars"/> long with its ringing tail wrapped to the start.</summary>
    [JsonProperty("loop")] public bool Loop { get; set; } = true;
    [JsonProperty("tracks")] public List<TuneTrack> Tracks { get; set; } = [];

    private static readonly JsonSerializerSettings Settings = new()
    {
        Converters = { new StringEnumConverter() },
        MissingMemberHandling = MissingMemberHandling.Error,
    };

    public static SoundRecipe Parse(string json, string source = "recipe")
    {
        try
        {
            return JsonConvert.DeserializeObject<SoundRecipe>(json, Settings)
                ?? throw new InvalidDataException($"{source}: empty recipe");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    public static SoundRecipe Load(string path) => Parse(File.ReadAllText(path), path);
}
