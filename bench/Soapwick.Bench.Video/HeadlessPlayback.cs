using System.Diagnostics;
using Soapwick.Engine;

namespace Soapwick.Bench.Video;

/// <summary>The engine's player in a headless engine, stepped as fast as possible: its clock waits for each frame,
/// so the time to the end is the decoding pipeline's (ffmpeg, pipe, ring, texture hand-over).</summary>
static class HeadlessPlayback
{
    public static (long Frames, double Seconds, double Fps, long Skipped) Run(string file)
    {
        var data = Path.Combine(Path.GetTempPath(), "soapwick-bench-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "content"));
        using var runtime = new EngineRuntime(new EngineOptions
        {
            ContentDirectory = Path.Combine(data, "content"), DataDirectory = data, QuietConsole = true,
        });
        var playback = new VideoPlayback();
        playback.Open(file);
        playback.Play();
        var watch = Stopwatch.StartNew();
        while (!playback.IsFinished && playback.State != VideoState.Error && watch.Elapsed.TotalSeconds < 300)
            runtime.Step(1.0 / 60);
        watch.Stop();
        if (playback.State == VideoState.Error) throw new InvalidOperationException(playback.Error);
        long frames = playback.FramesShown + playback.FramesSkipped;
        var result = (playback.FramesShown, watch.Elapsed.TotalSeconds, frames / watch.Elapsed.TotalSeconds, playback.FramesSkipped);
        playback.Dispose();
        runtime.Shutdown();
        Directory.Delete(data, true);
        return result;
    }
}
