using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Soapwick.Engine;

/// <summary>
/// A camera read through the system's ffmpeg: the given input (a V4L2 device, a test source) is converted to RGBA
/// and piped to a background thread that publishes each frame into a <see cref="LatestFrame"/>. The picture size is
/// read from ffmpeg's description of its output before the first frame. Disposing kills ffmpeg at once.
/// </summary>
public sealed partial class FfmpegCameraFeed : ICameraFeed
{
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    readonly string label;
    readonly Thread reader, errors;
    readonly ManualResetEventSlim sized = new();
    readonly List<string> errorLines = new();
    volatile bool disposed, ended;
    volatile string? error;
    volatile LatestFrame? frames;
    Process? process;
    int width, height;
    long framesRead;

    /// <param name="label">Names the camera in log lines.</param>
    /// <param name="inputArguments">ffmpeg's input options and "-i" with the source, for example
    /// ["-f", "v4l2", "-i", "/dev/video0"].</param>
    public FfmpegCameraFeed(string label, IReadOnlyList<string> inputArguments, int rotationAngle = 0)
    {
        this.label = label;
        RotationAngle = rotationAngle;
        var args = new List<string> { "-nostdin", "-hide_banner", "-nostats", "-loglevel", "info" };
        args.AddRange(inputArguments);
        args.AddRange(["-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        Arguments = args;
        errors = new Thread(ReadErrors) { IsBackground = true, Name = "camera log" };
        reader = new Thread(ReadFrames) { IsBackground = true, Name = "camera frames" };
        try
        {
            process = Ffmpeg.Start(Ffmpeg.DecoderCommand, args);
            errors.Start();
            reader.Start();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = $"cannot run {Ffmpeg.DecoderCommand}: {ex.Message}";
            ended = true;
        }
    }

    public IReadOnlyList<string> Arguments { get; }
    public int Width => Volatile.Read(ref width);
    public int Height => Volatile.Read(ref height);
    public int RotationAngle { get; }
    public bool VerticallyMirrored => false;
    public bool Ended => ended;
    public string? Error => error;
    public long FramesRead => Interlocked.Read(ref framesRead);
    /// <summary>Frames the main thread never took because a newer one came first.</summary>
    public long FramesDropped => frames?.Dropped ?? 0;

    public bool TryTake(out byte[] rgba)
    {
        if (frames is { } f) return f.TryTake(out rgba);
        rgba = [];
        return false;
    }

    public void Return(byte[] rgba) => frames?.Return(rgba);

    [GeneratedRegex(@"[ ,](\d{1,5})x(\d{1,5})[ ,\[]")]
    private static partial Regex SizePattern();

    /// <summary>The size of ffmpeg's output stream, from the "Stream #0:0: Video: rawvideo ..." line under
    /// "Output #0"; the input's size may differ when ffmpeg scales.</summary>
    public static (int Width, int Height)? ParseOutputSize(IEnumerable<string> lines)
    {
        bool output = false;
        foreach (var line in lines)
        {
            if (line.StartsWith("Output #0", StringComparison.Ordinal)) output = true;
            else if (output && line.TrimStart().StartsWith("Stream #", StringComparison.Ordinal) && line.Contains("Video:", StringComparison.Ordinal)
                     && SizePattern().Match(line + " ") is { Success: true } m)
            {
                int w = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                if (w > 0 && h > 0) return (w, h);
            }
        }
        return null;
    }

    void ReadErrors()
    {
        try
        {
            var seen = new List<string>();
            string? line;
            while ((line = process!.StandardError.ReadLine()) != null)
            {
                if (!sized.IsSet)
                {
                    seen.Add(line);
                    if (ParseOutputSize(seen) is var (w, h))
                    {
                        Volatile.Write(ref width, w);
                        Volatile.Write(ref height, h);
                        frames = new LatestFrame(w * h * 4);
                        sized.Set();
                    }
                }
                lock (errorLines)
                {
                    errorLines.Add(line);
                    if (errorLines.Count > 20) errorLines.RemoveAt(0);
                }
            }
        }
        catch (Exception) when (disposed) { }
        catch (Exception) { }
        finally { sized.Set(); }
    }

    void ReadFrames()
    {
        try
        {
            if (!sized.Wait(StartTimeout) || frames == null)
            {
                if (!disposed) error = LastError() ?? "the camera sent no picture";
                return;
            }
            var output = process!.StandardOutput.BaseStream;
            var f = frames;
            while (!disposed)
            {
                var buffer = f.Rent();
                int read = output.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                if (read < buffer.Length)
                {
                    f.Return(buffer);
                    break;
                }
                f.Publish(buffer);
                Interlocked.Increment(ref framesRead);
            }
            if (!disposed)
            {
                process.WaitForExit(2000);
                error = LastError() ?? "the camera stopped sending pictures";
            }
        }
        catch (Exception ex) when (!disposed)
        {
            error = ex.Message;
        }
        catch (Exception) { }
        finally
        {
            ended = true;
        }
    }

    string? LastError()
    {
        lock (errorLines)
        {
            var last = errorLines.LastOrDefault(l => l.Trim().Length > 0 && !l.StartsWith(' '));
            return last?.Trim();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Ffmpeg.Kill(process);
        sized.Set();
        if (reader.IsAlive) reader.Join(TimeSpan.FromSeconds(2));
        if (errors.IsAlive) errors.Join(TimeSpan.FromSeconds(2));
        // Only once the reader is gone: it may still be filling a spare buffer.
        if (!reader.IsAlive) frames?.Close();
        process?.Dispose();
        Log.Info($"Camera {label} closed after {FramesRead} frames");
    }
}
