using System.Diagnostics;
using Quillon.Dev;
using Soapwick.Engine;
using Soapwick.Engine.Raylib;
using Soapwick.Engine.Skia;
using Soapwick.Platform;

// The app's song-video scene in a real window (DISPLAY, e.g. under Xvfb), playing a 30 s 1280x720 30 fps file as
// downloaded video 1, reported, never asserted: frames shown against frames in the file, how late the shown frames
// reached the screen against wall time (from the first frame shown, each frame is due at its own time in the file; a
// player whose clock stalls shows its frames late however well they follow that clock), the longest wall-clock gap
// between two shown frames, and, with a sound device, how far the heard sound was from the picture after the first
// second.
// Run it with a PulseAudio null sink as the sound device (see DESIGN.md). A device that takes its sound late: a pipe
// sink (--load="module-pipe-sink file=$DIR/fifo sink_name=slow format=s16le rate=44100 channels=2", then
// pactl set-default-sink slow) whose FIFO a reader starts reading only after a while, then at 44100 x 4 bytes a second
// (or slower); the sink takes sound only as fast as the FIFO is read. (PULSE_LATENCY_MSEC=1500 gave a device that took
// none of the video's sound.)
// Usage: Soapwick.Bench.VideoScene [--file video.mp4] [--size 1280x720]
var argsList = args.ToList();
// IndexOf gives -1 for an absent option, which fails the pattern and leaves null, so a video is
// generated below.
string? given = argsList.IndexOf("--file") is int f and >= 0 ? argsList[f + 1] : null;
// "1280x720" becomes [1280, 720], width first; a part that is not a whole number throws in
// int.Parse.
var size = (argsList.IndexOf("--size") is int s and >= 0 ? argsList[s + 1] : "1280x720").Split('x').Select(int.Parse).ToArray();
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.WriteLine("no DISPLAY: run under Xvfb (xvfb-run -a dotnet ...)");
    return 2;
}
var file = given ?? MakeVideo();
var info = MediaProbe.Probe(file, out var probeError) ?? throw new InvalidOperationException(probeError);
Console.WriteLine($"file: {info.Width}x{info.Height}, {info.FrameCount} frames, {info.DurationSeconds:F1} s");

var repo = RepositoryRoot();
var data = Directory.CreateTempSubdirectory("soapwick-bench-videoscene").FullName;
try
{
    var dlc = Directory.CreateDirectory(Path.Combine(data, "my_app_data", "dlc")).FullName;
    File.Copy(file, Path.Combine(dlc, "1_EN.mp4"));
    using var text = new SkiaTextEngine();
    using var window = new WindowHost(size[0], size[1], text, "video scene bench");
    var runtime = new EngineRuntime(new EngineOptions
    {
        ContentDirectory = Path.Combine(repo, "content"), DataDirectory = data, QuietConsole = true,
        Assemblies = [typeof(VideoController).Assembly], Input = window.Input, ScreenWidth = size[0], ScreenHeight = size[1],
        Host = new HostFacilities { ImageCodec = new SkiaImageCodec(), TextMeasurer = text },
    });
    DesktopPlatform.Install(new PlatformSettings { Language = "en", Country = "US" }, runtime);
    window.InstallModules(runtime);
    runtime.Start("VideoScene");

    var wall = Stopwatch.StartNew();
    double fps = info.FrameCount / info.DurationSeconds;
    long lastShown = 0;
    double lastShownAt = -1, worstGap = 0, worstLate = 0, firstAt = -1, worstApart = 0;
    int lateFrames = 0;
    long worstGapAtFrame = 0;
    VideoFilePlayer? player = null;
    long finalShown = 0, finalSkipped = 0;
    bool withSound = false;
    double dropped = 0;
    double lastFrameAt = -1;
    var frameTimes = new List<double>();
    using var stop = new CancellationTokenSource();
    // Read once each frame is on screen: a new picture is seen from then on. (Read before the next frame instead, the
    // time also held the pacer's wait between the frames, 1 to 17 ms by how long the frame took, so a gap came out up
    // to that much longer or shorter than the screen showed it.)
    window.Run(runtime, stop.Token, afterFrame: () =>
    {
        double t = wall.Elapsed.TotalSeconds;
        if (lastFrameAt >= 0 && firstAt >= 0) frameTimes.Add(t - lastFrameAt);
        lastFrameAt = t;
        player ??= SceneObject.FindIncludingInactive("VideoPlayer")?.GetComponent<VideoFilePlayer>();
        var playback = player?.Playback;
        if (playback == null || Path.GetFileName(playback.File) != "1_EN.mp4" || wall.Elapsed.TotalSeconds > 90)
        {
            if (lastShown > 0 || wall.Elapsed.TotalSeconds > 90) stop.Cancel();
            return;
        }
        if (playback.FramesShown > lastShown)
        {
            double now = wall.Elapsed.TotalSeconds;
            if (firstAt < 0) firstAt = now;
            if (lastShownAt >= 0 && now - lastShownAt > worstGap)
            {
                worstGap = now - lastShownAt;
                worstGapAtFrame = playback.FramesShown;
            }
            // The newest frame shown is number (shown + skipped - 1); its time is that over the frame rate, and it is due
            // that long after the first frame went up.
            double frameTime = (playback.FramesShown + playback.FramesSkipped - 1) / fps;
            double late = now - firstAt - frameTime;
            if (late > 0.050) lateFrames++;
            worstLate = Math.Max(worstLate, late);
            lastShown = playback.FramesShown;
            lastShownAt = now;
        }
        if (playback.HeardSeconds is double heard && firstAt >= 0 && t - firstAt > 1.0 && playback.IsPlaying)
            worstApart = Math.Max(worstApart, Math.Abs(playback.CurrentSeconds - heard));
        finalShown = playback.FramesShown;
        finalSkipped = playback.FramesSkipped;
        withSound = playback.HasSound;
        dropped = playback.SoundDroppedSeconds;
        if (playback.IsFinished) stop.Cancel();
    });
    // Read while the video played: at its end the scene moves on and the player closes.
    long shown = finalShown, skipped = finalSkipped;
    Console.WriteLine($"window {size[0]}x{size[1]}, clock: {(withSound ? "sound device" : "frame loop, no sound device")}");
    Console.WriteLine($"frames shown {shown}, skipped {skipped}, in the file {info.FrameCount}; {lastShownAt - firstAt:F2} s from the first to the last");
    Console.WriteLine($"frames shown / in file: {shown / (double)info.FrameCount:F3} (goal: at least 0.99)");
    Console.WriteLine($"latest frame against wall time: {worstLate * 1000:F0} ms after its time, {lateFrames} frames over 50 ms; " +
        $"longest gap between shown frames {worstGap * 1000:F0} ms (before frame {worstGapAtFrame}; goal: at most 50 ms)");
    if (withSound) Console.WriteLine($"sound and picture after the first second: at most {worstApart * 1000:F0} ms apart (goal: at most 80 ms); {dropped:F2} s of sound dropped to keep up");
    frameTimes.Sort();
    if (frameTimes.Count > 0)
        Console.WriteLine($"window frames {frameTimes.Count}: median {frameTimes[frameTimes.Count / 2] * 1000:F1} ms, 99th percentile {frameTimes[(int)(frameTimes.Count * 0.99)] * 1000:F1} ms, " +
            $"longest {frameTimes[^1] * 1000:F0} ms, {frameTimes.Count(x => x > 1.0 / fps)} longer than a video frame");
    Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
    runtime.Shutdown();
    return 0;
}
finally
{
    Directory.Delete(data, recursive: true);
}

static string MakeVideo()
{
    var file = Path.Combine(Path.GetTempPath(), "soapwick-bench-720p30.mp4");
    if (File.Exists(file) && new FileInfo(file).Length > 0) return file;
    // The final name appears only after ffmpeg has exited, so stopping the bench midway leaves no
    // partial file for the check above to reuse. The name still ends in .mp4 because ffmpeg picks
    // the container by extension.
    var tmp = file + ".part.mp4";
    var psi = new ProcessStartInfo("ffmpeg", ["-nostdin", "-y", "-v", "error",
        "-f", "lavfi", "-i", "testsrc=size=1280x720:rate=30:duration=30",
        "-f", "lavfi", "-i", "sine=frequency=440:duration=30:sample_rate=44100",
        "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", tmp])
    { UseShellExecute = false };
    using (var p = Process.Start(psi)!) p.WaitForExit();
    File.Move(tmp, file, overwrite: true);
    return file;
}

static string RepositoryRoot()
{
    // Climbs from the program's own directory, so the working directory does not matter; Parent is
    // null at the root, which ends the loop.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Soapwick.slnx"))) return d.FullName;
    throw new InvalidOperationException("not inside the repository");
}
