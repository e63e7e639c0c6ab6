using System.Diagnostics;
using Soapwick.Engine;

namespace Soapwick.Bench.Video;

/// <summary>The plain ffmpeg command decoding the file to RGBA, its output read and thrown away. It is the very
/// command line the engine's decoder runs (<see cref="Ffmpeg.PictureArguments"/>) on the same 1 MB pipe, and its
/// timing includes the probe that tells it the frame size and rate, as the player's timing includes the player's
/// own probe; so the two differ only in what the engine adds.</summary>
static class DecodeReference
{
    public static (long Frames, double Seconds, double Fps) Run(string file)
    {
        var watch = Stopwatch.StartNew();
        var probe = MediaProbe.Probe(file, out var error) ?? throw new InvalidOperationException(error);
        long frameBytes = (long)probe.Width * probe.Height * 4;
        var info = new ProcessStartInfo(Ffmpeg.DecoderCommand) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in Ffmpeg.PictureArguments(file, 0, probe.FrameRate)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        Ffmpeg.WidenOutputPipe(p);
        _ = p.StandardError.ReadToEndAsync();
        var buffer = new byte[1 << 20];
        long total = 0;
        int n;
        var output = p.StandardOutput.BaseStream;
        while ((n = output.Read(buffer, 0, buffer.Length)) > 0) total += n;
        p.WaitForExit();
        watch.Stop();
        long frames = total / frameBytes;
        return (frames, watch.Elapsed.TotalSeconds, frames / watch.Elapsed.TotalSeconds);
    }
}
