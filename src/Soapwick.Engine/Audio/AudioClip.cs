namespace Soapwick.Engine;

/// <summary>
/// A sound: its length and format, and where its samples are (a file, or PCM made at run time). Loading reads
/// only the header, so a scene full of clips loads quickly; a backend reads the samples when it plays one.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Length in seconds.</summary>
    public float Length { get; init; }
    public int Channels { get; init; }
    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; init; }
    /// <summary>Sample frames (one per channel group).</summary>
    public long Samples => (long)Math.Round(Length * (double)Frequency);
    /// <summary>The encoded file (.wav, .ogg, .mp3) for clips loaded from the resources.</summary>
    public string? SourceFile { get; init; }
    /// <summary>Interleaved 16-bit samples, for clips made at run time.</summary>
    public short[]? Pcm { get; init; }

    /// <summary>A clip over interleaved 16-bit samples.</summary>
    public static AudioClip FromPcm(string name, short[] interleaved, int channels, int frequency)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs channels and a sample rate");
        return new AudioClip
        {
            Name = name, Pcm = interleaved, Channels = channels, Frequency = frequency,
            Length = (float)(interleaved.Length / channels / (double)frequency),
        };
    }

    /// <summary>A clip of <paramref name="seconds"/> of silence: enough for timing where nothing needs to be heard.</summary>
    public static AudioClip Silence(string name, float seconds, int channels = 1, int frequency = 22050) =>
        FromPcm(name, new short[(int)Math.Round(seconds * frequency) * channels], channels, frequency);

    internal static void Register() =>
        AssetTypes.Register<AudioClip>((_, file, path) => AudioFileHeader.Read(file, path), ".wav", ".ogg", ".mp3");

    public override string ToString() => $"AudioClip \"{(ResourcePath.Length > 0 ? ResourcePath : Name)}\" {Length:0.###} s";
}
