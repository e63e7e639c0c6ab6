using Soapwick.ContentBuilder.Videos;

namespace Soapwick.ContentBuilder.Tests.Videos;

/// <summary>A test that needs the system's ffmpeg and ffprobe; skipped, saying so, where they are missing.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!Ffmpeg.IsAvailable)
            Skip = "ffmpeg/ffprobe not found on PATH (Debian package ffmpeg): video rendering not tested";
    }
}
