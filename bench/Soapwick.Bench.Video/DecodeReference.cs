using System.Diagnostics;
using Soapwick.Engine;

namespace Soapwick.Bench.Video;

/// <summary>The plain ffmpeg command decoding the file to RGBA, its output read and thrown away. It is the very
/// command line the engine's decoder runs (<see cref="Ffmpeg.PictureArguments"/>) on the same 1 MB pipe, and its
/// timing includes the probe that tells it the frame size and rate, as the player's timing includes the player's
/// own probe; so the two differ only in what the engine adds.</summary>
/// <para>With <c>withSound</c>, the sound command the player runs beside it for a file with sound decodes at the same
/// time, drained as fast as it comes: the same two decoders the player keeps busy, so the machine does the same
/// decoding work on both sides.</para>
static class DecodeReference
{
    public static (long Frames, double Seconds, double Fps) Run(string file, bool withSound = false)
    {
        var watch = Stopwatch.StartNew();
        var probe = MediaProbe.Probe(file, out var error) ?? throw new InvalidOperationException(error);
        long frameBytes = (long)probe.Width * probe.Height * 4;
        using var sound = withSound && probe.HasAudio
            ? Start(Ffmpeg.SoundArguments(file, 0, VideoPlayback.SoundChannels, VideoPlayback.SoundRate))
            : null;
        var soundDrained = sound == null ? Task.CompletedTask : Task.Run(() => Drain(sound, 8192));
        using var p = Start(Ffmpeg.PictureArguments(file, 0, probe.FrameRate));
        Ffmpeg.WidenOutputPipe(p);
        long total = Drain(p, 1 << 20);
        p.WaitForExit();
        watch.Stop();
        soundDrained.Wait();
        long frames = total / frameBytes;
        return (frames, watch.Elapsed.TotalSeconds, frames / watch.Elapsed.TotalSeconds);
    }

    static Process Start(IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(Ffmpeg.DecoderCommand) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    static long Drain(Process p, int bufferSize)
    {
        var buffer = new byte[bufferSize];
        long total = 0;
        int n;
        var output = p.StandardOutput.BaseStream;
        while ((n = output.Read(buffer, 0, buffer.Length)) > 0) total += n;
        return total;
    }
}
