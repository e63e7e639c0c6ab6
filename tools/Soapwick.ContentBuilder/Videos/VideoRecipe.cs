/*
 * Holds the JSON model of a video and the checks that make it fit to render. Load reads a file and
 * passes its text to Parse, which deserialises it, runs Validate and returns the recipe only if
 * every check passes. Failures in JSON or content are reported as InvalidDataException, prefixed
 * with the source name. The rendering code relies on these checks, for example on sorted keyframes
 * and on each layer having one kind of content.
 */
using Newtonsoft.Json;

namespace Soapwick.ContentBuilder.Videos;

/// <summary>A video recipe file (<c>*.video.json</c>).</summary>
public sealed class VideoRecipe
{
    [JsonProperty("width")] public int Width { get; set; } = 1280;
    [JsonProperty("height")] public int Height { get; set; } = 720;
    [JsonProperty("fps")] public double Fps { get; set; } = 30;
    [JsonProperty("duration", Required = Required.Always)] public double Duration { get; set; }
    [JsonProperty("background")] public VideoBackground Background { get; set; } = new();
    /// <summary>
    /// Drawn in list order, the last one on top.
    /// </summary>
    [JsonProperty("layers")] public List<VideoLayer> Layers { get; set; } = [];
    [JsonProperty("soundtrack")] public Soundtrack? Soundtrack { get; set; }
    /// <summary>More outputs of the same recipe at other sizes, named with a suffix.</summary>
    [JsonProperty("variants")] public List<VideoVariant> Variants { get; set; } = [];

    /// <summary>
    /// Rounded to whole frames: 2.5 seconds at 30 fps is 75 frames, shown at k / Fps, so the last
    /// is drawn for about 2.467 seconds.
    /// </summary>
    public int FrameCount => (int)Math.Round(Duration * Fps);

    public static VideoRecipe Parse(string json, string source = "recipe")
    {
        VideoRecipe recipe;
        try
        {
            recipe = JsonConvert.DeserializeObject<VideoRecipe>(json,
                new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Error })
                ?? throw new InvalidDataException($"{source}: empty recipe");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
        recipe.Validate(source);
        return recipe;
    }

    public static VideoRecipe Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Files the video is made from, for deciding whether it must be rebuilt.</summary>
    public IEnumerable<string> Dependencies(string artRoot)
    {
        // Paths are yielded lazily and without checking that they exist; a picture used by two
        // layers appears twice. The recipe's own path is not included.
        foreach (var layer in Layers)
            if (layer.Image is not null) yield return Path.Combine(artRoot, layer.Image);
        if (Soundtrack?.Sound is { } sound) yield return Path.Combine(artRoot, sound);
        if (Soundtrack?.Wav is { } wav) yield return Path.Combine(artRoot, wav);
    }

    private void Validate(string source)
    {
        // The main size is put in front of the variants so that one rule covers them all. Chroma
        // in yuv420p is stored at half size both ways, which is why 1281x720 is refused.
        foreach (var (w, h) in Variants.Select(v => (v.Width, v.Height)).Prepend((Width, Height)))
            if (w < 2 || h < 2 || w % 2 != 0 || h % 2 != 0)
                throw new InvalidDataException($"{source}: size {w}x{h} must be even in both directions (yuv420p)");
        if (Fps <= 0 || Duration <= 0) throw new InvalidDataException($"{source}: fps and duration must be positive");
        for (int i = 0; i < Layers.Count; i++)
        {
            var layer = Layers[i];
            // Equal when both are missing or both are present, and either case is an error.
            if ((layer.Image is null) == (layer.Text is null))
                throw new InvalidDataException($"{source}: layer {i} needs exactly one of \"image\" or \"text\"");
            // LayerPose walks keyframes in order and needs them sorted. Equal times are allowed
            // and make a jump: from that instant on, the later entry's value holds.
            for (int k = 1; k < layer.Keyframes.Count; k++)
                if (layer.Keyframes[k].Time < layer.Keyframes[k - 1].Time)
                    throw new InvalidDataException($"{source}: layer {i} keyframes are not in time order");
            foreach (var k in layer.Keyframes)
            {
                // The result is discarded; the call is made for its exception, so an unknown ease
                // is reported with its layer before any frame is drawn.
                try { Easing.Apply(k.Ease, 0); }
                catch (InvalidDataException e) { throw new InvalidDataException($"{source}: layer {i}: {e.Message}", e); }
            }
        }
        if (Soundtrack is { Sound: not null, Wav: not null })
            throw new InvalidDataException($"{source}: soundtrack takes \"sound\" or \"wav\", not both");
        // The suffix is what tells output files apart; an empty or repeated one would make two
        // outputs share a path.
        if (Variants.Select(v => v.Suffix).Distinct().Count() != Variants.Count || Variants.Any(v => string.IsNullOrEmpty(v.Suffix)))
            throw new InvalidDataException($"{source}: each variant needs its own non-empty suffix");
    }
}

/// <summary>
/// An extra output that differs from the main one only in size and name: suffix "-tall" beside
/// intro.mp4 gives intro-tall.mp4.
/// </summary>
public sealed class VideoVariant
{
    [JsonProperty("suffix", Required = Required.Always)] public string Suffix { get; set; } = "";
    [JsonProperty("width", Required = Required.Always)] public int Width { get; set; }
    [JsonProperty("height", Required = Required.Always)] public int Height { get; set; }
}

/// <summary>A solid colour, or a vertical gradient from top to bottom.</summary>
public sealed class VideoBackground
{
    /// <summary>
    /// Ignored when both Top and Bottom are set.
    /// </summary>
    [JsonProperty("color")] public string Color { get; set; } = "#000000";
    [JsonProperty("top")] public string? Top { get; set; }
    [JsonProperty("bottom")] public string? Bottom { get; set; }
}

/// <summary>Audio for a video: a sound recipe or a WAV file (relative to the art folder).
/// Shorter audio is padded with silence, or repeated when <see cref="Repeat"/> is set.</summary>
public sealed class Soundtrack
{
    [JsonProperty("sound")] public string? Sound { get; set; }
    [JsonProperty("wav")] public string? Wav { get; set; }
    /// <summary>
    /// Either way the audio is cut at the recipe's Duration.
    /// </summary>
    [JsonProperty("repeat")] public bool Repeat { get; set; }
}
