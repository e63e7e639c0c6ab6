namespace Soapwick.Engine;

/// <summary>
/// What a host lends the engine it runs: the picture codec, how text is measured and painted, the ffmpeg commands,
/// and whether the host reads the drawn frame back itself. Given with <see cref="EngineOptions.Host"/>; a host may
/// fill in what becomes ready later (the text faces, once found; the read-back, once the window is open).
/// </summary>
public sealed class HostFacilities
{
    public IImageCodec? ImageCodec { get; set; }
    /// <summary>A rough fixed-advance measurer until the host hands over its fonts.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new FixedAdvanceMeasurer();
    /// <summary>Paints a text into RGBA pixels (width, height, pixels) for software screenshots; null paints a box.</summary>
    public Func<string, TextStyle, Color, float, (int Width, int Height, byte[] Rgba)>? TextRasteriser { get; set; }
    /// <summary>The decoder command; a full path may replace it.</summary>
    public string DecoderCommand { get; set; } = "ffmpeg";
    public string ProbeCommand { get; set; } = "ffprobe";
    /// <summary>Set by a host that found no ffmpeg on this machine: videos cannot play, and the app says so where one
    /// would (the commands above then fail when started).</summary>
    public bool VideoToolsMissing { get; set; }
    /// <summary>Set by a window host that reads the real frame back; otherwise the engine paints in software.</summary>
    public bool HostReadsBack { get; set; }

    /// <summary>What a bare engine (or none) has.</summary>
    internal static readonly HostFacilities None = new();

    /// <summary>The running engine's, or the defaults when none runs.</summary>
    internal static HostFacilities OfCurrent => EngineRuntime.Current?.Options.Host ?? None;
}
