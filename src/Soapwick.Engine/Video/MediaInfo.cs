namespace Soapwick.Engine;

/// <summary>What ffprobe says about a media file: its length and its picture and sound streams.</summary>
public sealed record MediaInfo(
    double DurationSeconds,
    int Width,
    int Height,
    double FrameRate,
    bool HasVideo,
    bool HasAudio,
    int AudioSampleRate,
    int AudioChannels)
{
    public long DurationMs => (long)Math.Round(DurationSeconds * 1000);
    /// <summary>Frames the picture stream holds at its frame rate.</summary>
    public long FrameCount => (long)Math.Round(DurationSeconds * FrameRate);
}
