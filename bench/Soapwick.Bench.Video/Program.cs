using System.Globalization;
using Soapwick.Bench.Video;

// Video playback, reported, never asserted:
//  1. decode throughput of the engine's player (headless, as fast as frames arrive) side by side with the ffmpeg
//     command the player runs, on the same file and pipe, its output drained;
//  2. with a display (DISPLAY set, e.g. under Xvfb), playing at 1x in a Raylib window with the sound device when
//     one opens: frames shown against frames in the file.
// Usage: Soapwick.Bench.Video [--file video.mp4] [--no-window] [--rounds N]
var argsList = args.ToList();
string? file = argsList.IndexOf("--file") is int i and >= 0 && i + 1 < argsList.Count ? argsList[i + 1] : null;
bool window = !argsList.Contains("--no-window") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

file ??= BenchVideo.Make();
Console.WriteLine($"file: {file} ({new FileInfo(file).Length / 1024} KiB)");

// The machine may be shared, so the sides take turns over several rounds (the side that goes first moves on each
// round) and the medians are compared. Every timing starts before its probe of the file.
int rounds = argsList.IndexOf("--rounds") is int r && r >= 0 && r + 1 < argsList.Count ? int.Parse(argsList[r + 1], CultureInfo.InvariantCulture) : 9;
var sides = new (string Name, Func<(long Frames, double Seconds, double Fps, string More)> Run)[]
{
    ("ffmpeg command, output drained", () => { var x = DecodeReference.Run(file); return (x.Frames, x.Seconds, x.Fps, ""); }),
    ("ffmpeg picture+sound commands", () => { var x = DecodeReference.Run(file, withSound: true); return (x.Frames, x.Seconds, x.Fps, ""); }),
    ("engine player, loop waits", () => { var x = HeadlessPlayback.Run(file, spin: false); return (x.Frames, x.Seconds, x.Fps, $", skipped {x.Skipped}, {x.Steps} steps"); }),
    ("engine player, loop spins", () => { var x = HeadlessPlayback.Run(file, spin: true); return (x.Frames, x.Seconds, x.Fps, $", skipped {x.Skipped}, {x.Steps} steps"); }),
};
var fps = sides.Select(_ => new List<double>()).ToArray();
for (int round = 0; round < rounds; round++)
{
    for (int k = 0; k < sides.Length; k++)
    {
        int side = (round + k) % sides.Length;
        var x = sides[side].Run();
        Console.WriteLine($"round {round + 1}: {sides[side].Name,-32} {x.Frames} frames in {x.Seconds:F2} s = {x.Fps:F1} fps{x.More}");
        fps[side].Add(x.Fps);
    }
}
double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

for (int k = 0; k < sides.Length; k++) Console.WriteLine($"median: {sides[k].Name,-32} {Median(fps[k]):F1} fps");
Console.WriteLine($"throughput ratio: {Median(fps[2]) / Median(fps[0]):F2}x of ffmpeg with the loop waiting for frames (goal: at least 0.95x); " +
    $"{Median(fps[3]) / Median(fps[0]):F2}x with the loop spinning");
// The player decodes the file's sound too; against the same two commands, the machine does the same work on both sides.
Console.WriteLine($"against the picture and sound commands the player runs: {Median(fps[2]) / Median(fps[1]):F2}x waiting, " +
    $"{Median(fps[3]) / Median(fps[1]):F2}x spinning");
// Load on a shared machine drifts between rounds; each round's sides ran back to back, so their ratios are
// steadier than the medians taken apart. Shown beside the goal's figure, not in place of it.
double PairedMedian(int side) => Median(fps[side].Zip(fps[0], (p, f) => p / f).ToList());
double PairedWith(int side, int reference) => Median(fps[side].Zip(fps[reference], (p, f) => p / f).ToList());
Console.WriteLine($"median of the rounds' own ratios: {PairedMedian(2):F2}x waiting, {PairedMedian(3):F2}x spinning; " +
    $"against picture and sound {PairedWith(2, 1):F2}x waiting, {PairedWith(3, 1):F2}x spinning");
Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");

if (window)
{
    var shown = WindowPlayback.Run(file);
    Console.WriteLine($"window at 1x ({shown.Clock}): {shown.Uploaded} frames uploaded, {shown.Shown} shown by the player, " +
        $"{shown.Skipped} skipped, {shown.InFile} in the file; {shown.WallSeconds:F2} s for {shown.FileSeconds:F2} s of video; " +
        $"window frames {shown.WindowFrames} (mean {shown.MeanFrameMs:F1} ms)");
    Console.WriteLine($"frames shown / in file:    {shown.Uploaded / (double)shown.InFile:P1} (goal: none dropped)");
}
else Console.WriteLine("window at 1x: skipped (no DISPLAY)");
