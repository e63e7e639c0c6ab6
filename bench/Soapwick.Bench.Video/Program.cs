using Soapwick.Bench.Video;

// Video playback, reported, never asserted:
//  1. decode throughput of the engine's player (headless, as fast as frames arrive) side by side with
//     `ffmpeg -i file -f rawvideo -pix_fmt rgba -` on the same file;
//  2. with a display (DISPLAY set, e.g. under Xvfb), playing at 1x in a Raylib window with the sound device when
//     one opens: frames shown against frames in the file.
// Usage: Soapwick.Bench.Video [--file video.mp4] [--no-window]
var argsList = args.ToList();
string? file = argsList.IndexOf("--file") is int i and >= 0 && i + 1 < argsList.Count ? argsList[i + 1] : null;
bool window = !argsList.Contains("--no-window") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

file ??= BenchVideo.Make();
Console.WriteLine($"file: {file} ({new FileInfo(file).Length / 1024} KiB)");

// The machine may be shared, so the two decoders take turns over several rounds (the first of each round changing
// sides) and the medians are compared. Both timings start before their probe of the file.
const int Rounds = 7;
var referenceFps = new List<double>();
var playerFps = new List<double>();
for (int round = 1; round <= Rounds; round++)
{
    (long Frames, double Seconds, double Fps) reference;
    (long Frames, double Seconds, double Fps, long Skipped) headless;
    if (round % 2 == 1)
    {
        reference = DecodeReference.Run(file);
        headless = HeadlessPlayback.Run(file);
    }
    else
    {
        headless = HeadlessPlayback.Run(file);
        reference = DecodeReference.Run(file);
    }
    Console.WriteLine($"round {round}: ffmpeg to rawvideo rgba:  {reference.Frames} frames in {reference.Seconds:F2} s = {reference.Fps:F1} fps");
    Console.WriteLine($"round {round}: engine player (headless): {headless.Frames} frames in {headless.Seconds:F2} s = {headless.Fps:F1} fps, skipped {headless.Skipped}");
    referenceFps.Add(reference.Fps);
    playerFps.Add(headless.Fps);
}
double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

Console.WriteLine($"median: ffmpeg {Median(referenceFps):F1} fps, engine player {Median(playerFps):F1} fps");
Console.WriteLine($"throughput ratio: {Median(playerFps) / Median(referenceFps):F2}x of ffmpeg (goal: at least 0.95x)");

if (window)
{
    var shown = WindowPlayback.Run(file);
    Console.WriteLine($"window at 1x ({shown.Clock}): {shown.Uploaded} frames uploaded, {shown.Shown} shown by the player, " +
        $"{shown.Skipped} skipped, {shown.InFile} in the file; {shown.WallSeconds:F2} s for {shown.FileSeconds:F2} s of video; " +
        $"window frames {shown.WindowFrames} (mean {shown.MeanFrameMs:F1} ms)");
    Console.WriteLine($"frames shown / in file:    {shown.Uploaded / (double)shown.InFile:P1} (goal: none dropped)");
}
else Console.WriteLine("window at 1x: skipped (no DISPLAY)");
