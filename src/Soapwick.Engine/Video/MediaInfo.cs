namespace Soapwick.Engine;

/// <summary>What ffprobe says about a media file: its length and its picture and sound streams.</summary>
/// <param name="OpaquePicture">The picture stream's pixel format holds no alpha, so every decoded pixel is opaque
/// (false when the format is unknown).</param>
public sealed record MediaInfo(
    double DurationSeconds,
    int Width,
    int Height,
    double FrameRate,
    bool HasVideo,
    bool HasAudio,
    int AudioSampleRate,
    int AudioChannels,
    bool OpaquePicture = false)
{
    public long DurationMs => (long)Math.Round(DurationSeconds * 1000);
    /// <summary>Frames the picture stream holds at its frame rate.</summary>
    public long FrameCount => (long)Math.Round(DurationSeconds * FrameRate);
}
