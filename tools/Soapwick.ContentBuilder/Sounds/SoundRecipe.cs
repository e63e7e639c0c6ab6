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
    /// <summary>The rendered peak is scaled to this level (dBFS).</summary>
    [JsonProperty("peakDb")] public double PeakDb { get; set; } = -1;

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
