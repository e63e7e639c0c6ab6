using System.Diagnostics;

namespace Soapwick.Bench.Video;

/// <summary>The plain ffmpeg command decoding the file to RGBA, its output read and thrown away. Its timing includes
/// the probe that tells it the frame size, as the engine's player's timing includes the player's own probe.</summary>
static class DecodeReference
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fcntl")]
    static extern int Fcntl(int fd, int command, int size);

    public static (long Frames, double Seconds, double Fps) Run(string file)
    {
        var watch = Stopwatch.StartNew();
        var probe = Soapwick.Engine.MediaProbe.Probe(file, out var error) ?? throw new InvalidOperationException(error);
        long frameBytes = (long)probe.Width * probe.Height * 4;
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-i", file, "-f", "rawvideo", "-pix_fmt", "rgba", "-" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The same 1 MB pipe the engine's decoder reads through, so the two differ only in what the engine adds.
        if (p.StandardOutput.BaseStream is System.IO.Pipes.PipeStream pipe) _ = Fcntl((int)pipe.SafePipeHandle.DangerousGetHandle(), 1031, 1 << 20);
        else if (p.StandardOutput.BaseStream is FileStream stream) _ = Fcntl((int)stream.SafeFileHandle.DangerousGetHandle(), 1031, 1 << 20);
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
