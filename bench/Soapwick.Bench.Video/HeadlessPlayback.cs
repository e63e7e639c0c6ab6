using System.Diagnostics;
using Soapwick.Engine;

namespace Soapwick.Bench.Video;

/// <summary>The engine's player in a headless engine, stepped faster than real time: its clock waits for each
/// frame, so the time to the end is the decoding pipeline's (probe, ffmpeg, pipe, ring, texture hand-over).
/// <para>The frame loop either waits for the player between frames (<see cref="VideoPlayback.WaitForFrame"/>), so
/// it runs the two steps per video frame a window running at 60 Hz would, or spins, stepping whenever it can
/// (hundreds of thousands of empty frames a second, each building its draw list).</para></summary>
static class HeadlessPlayback
{
    public static (long Frames, double Seconds, double Fps, long Skipped, long Steps) Run(string file, bool spin)
    {
        var data = Path.Combine(Path.GetTempPath(), "soapwick-bench-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "content"));
        using var runtime = new EngineRuntime(new EngineOptions
        {
            ContentDirectory = Path.Combine(data, "content"), DataDirectory = data, QuietConsole = true,
        });
        var playback = new VideoPlayback();
        long steps = 0;
        var watch = Stopwatch.StartNew();
        playback.Open(file);
        playback.Play();
        while (!playback.IsFinished && playback.State != VideoState.Error && watch.Elapsed.TotalSeconds < 300)
        {
            if (!spin) playback.WaitForFrame(TimeSpan.FromSeconds(1));
            runtime.Step(1.0 / 60);
            steps++;
        }
        watch.Stop();
        if (playback.State == VideoState.Error) throw new InvalidOperationException(playback.Error);
        long frames = playback.FramesShown + playback.FramesSkipped;
        var result = (playback.FramesShown, watch.Elapsed.TotalSeconds, frames / watch.Elapsed.TotalSeconds, playback.FramesSkipped, steps);
        playback.Dispose();
        runtime.Shutdown();
        Directory.Delete(data, true);
        return result;
    }
}
