/*
 * Measures real-time playback by running the engine and a Raylib window in one loop. Each pass
 * steps the engine by the real time since the last pass, uploads the player's texture if its
 * version has changed, and draws the latest upload. The loop ends when the video finishes or
 * fails, the window is closed, or 120 s pass. The counters then go into a Result before the
 * player, audio, window and engine are shut down.
 */
using System.Diagnostics;
using Raylib_cs;
using Soapwick.Engine;
using Soapwick.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Soapwick.Bench.Video;

/// <summary>
/// Plays the file at 1x in a Raylib window: the engine steps on real time, the sound device (when it opens) gives
/// the clock, and each new frame is uploaded to a GPU texture and drawn, as the window renderer does on a version
/// change. Counts frames uploaded against frames in the file.
/// </summary>
static class WindowPlayback
{
    /// <summary>
    /// Uploaded is counted by the loop here, while Shown and Skipped are the player's own counts.
    /// InFile is 0 when the player has no file information.
    /// </summary>
    public record Result(long Uploaded, long Shown, long Skipped, long InFile, double WallSeconds, double FileSeconds,
        long WindowFrames, double MeanFrameMs, string Clock);

    public static unsafe Result Run(string file)
    {
        var data = Path.Combine(Path.GetTempPath(), "soapwick-bench-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "content"));
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "video bench");
        RL.SetTargetFPS(60);
        var runtime = new EngineRuntime(new EngineOptions
        {
            ContentDirectory = Path.Combine(data, "content"), DataDirectory = data, QuietConsole = true,
        });
        var audio = new AudioDeviceModule();
        audio.Install(runtime);
        var playback = new VideoPlayback();
        playback.Open(file);
        playback.Play();

        Raylib_cs.Texture2D? gpu = null;
        int version = -1;
        long uploaded = 0, windowFrames = 0;
        var wall = Stopwatch.StartNew();
        var frameWatch = Stopwatch.StartNew();
        double started = -1;
        bool trace = Environment.GetEnvironmentVariable("SOAPWICK_BENCH_TRACE") == "1";
        while (!RL.WindowShouldClose() && !playback.IsFinished && playback.State != VideoState.Error && wall.Elapsed.TotalSeconds < 120)
        {
            double delta = frameWatch.Elapsed.TotalSeconds;
            frameWatch.Restart();
            runtime.Step(delta);
            // Noted once, on the first pass that finds the player prepared, so that opening the
            // file can be left out of the playback time.
            if (started < 0 && playback.IsPrepared) started = wall.Elapsed.TotalSeconds;
            var tex = playback.Texture;
            // A 30 fps video in a 60 Hz window changes on about every second pass; the passes
            // between redraw the old picture. Several changes within one step count as one upload.
            if (tex != null && tex.Version != version)
            {
                version = tex.Version;
                var pixels = tex.GetPixels();
                // The GPU texture is made at the first picture, when the size is known, and reused
                // for later ones.
                if (gpu == null)
                {
                    var image = RL.GenImageColor(tex.Width, tex.Height, Raylib_cs.Color.Black);
                    gpu = RL.LoadTextureFromImage(image);
                    RL.UnloadImage(image);
                }
                fixed (byte* p = pixels) RL.UpdateTexture(gpu.Value, p);
                uploaded++;
            }
            if (trace && windowFrames % 60 == 0)
                Console.WriteLine($"  t={wall.Elapsed.TotalSeconds:F1} clock={playback.CurrentSeconds:F2} shown={playback.FramesShown} skipped={playback.FramesSkipped}");
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            if (gpu is { } g) RL.DrawTexture(g, 0, 0, Raylib_cs.Color.White);
            RL.EndDrawing();
            windowFrames++;
        }
        // Prepared at 0.4 s and ended at 30.5 s gives 30.1 s. If the player never became prepared,
        // started is still -1 and the whole time counts.
        double wallSeconds = wall.Elapsed.TotalSeconds - Math.Max(0, started);
        // The mean frame time uses the whole loop time, preparation included: 1800 passes in 30.6
        // s give 17 ms. Max avoids dividing by zero when no pass ran.
        var result = new Result(uploaded, playback.FramesShown, playback.FramesSkipped, playback.Info?.FrameCount ?? 0,
            wallSeconds, playback.DurationSeconds, windowFrames, wall.Elapsed.TotalMilliseconds / Math.Max(1, windowFrames),
            playback.HasSound ? "sound clock" : "app clock, no sound device");
        playback.Dispose();
        audio.Shutdown();
        // Unloaded while the window is open, because CloseWindow ends the graphics context the
        // texture belongs to.
        if (gpu is { } t) RL.UnloadTexture(t);
        RL.CloseWindow();
        runtime.Shutdown();
        Directory.Delete(data, true);
        return result;
    }
}
