using System.Diagnostics;
using System.Globalization;

namespace Soapwick.Engine;

/// <summary>
/// Starts the system's ffmpeg and ffprobe. Arguments go through <see cref="ProcessStartInfo.ArgumentList"/>, never a
/// shell, so a path with spaces or quotes is passed as it is.
/// </summary>
public static class Ffmpeg
{
    /// <summary>The running engine's decoder command (<see cref="HostFacilities.DecoderCommand"/>).</summary>
    public static string DecoderCommand => HostFacilities.OfCurrent.DecoderCommand;
    public static string ProbeCommand => HostFacilities.OfCurrent.ProbeCommand;
    /// <summary>False when the host found no ffmpeg on this machine (<see cref="HostFacilities.VideoToolsMissing"/>).</summary>
    public static bool IsInstalled => !HostFacilities.OfCurrent.VideoToolsMissing;

    /// <summary>The full path of the tool <paramref name="name"/> ("ffmpeg", "ffprobe"): beside the program first (where
    /// a Windows user puts it), then on PATH; null when neither has it.</summary>
    public static string? Locate(string name, string? programFolder = null, string? searchPath = null)
    {
        var file = OperatingSystem.IsWindows() ? name + ".exe" : name;
        var folders = new List<string> { programFolder ?? AppContext.BaseDirectory };
        folders.AddRange((searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        foreach (var folder in folders)
        {
            var candidate = Path.Combine(folder, file);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    internal static Process Start(string command, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(command)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException($"{command} did not start");
    }

    /// <summary>The decoder's input: quiet, no keyboard, from <paramref name="startSeconds"/> when above zero.</summary>
    internal static IEnumerable<string> InputArguments(string file, double startSeconds)
    {
        yield return "-nostdin";
        yield return "-v";
        yield return "error";
        if (startSeconds > 0)
        {
            yield return "-ss";
            yield return Seconds(startSeconds);
        }
        yield return "-i";
        yield return file;
    }

    /// <summary>The decoder's whole command line for the picture: RGBA frames, top row first, at a constant
    /// <paramref name="frameRate"/> on standard output, no sound or subtitles.</summary>
    public static IReadOnlyList<string> PictureArguments(string file, double startSeconds, double frameRate) =>
    [
        .. InputArguments(file, startSeconds),
        "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba", "-fps_mode", "cfr", "-r", Seconds(frameRate), "pipe:1",
    ];

    /// <summary>The decoder's whole command line for the sound: signed 16-bit samples, interleaved, at
    /// <paramref name="sampleRate"/> with <paramref name="channels"/> channels on standard output, no picture.</summary>
    public static IReadOnlyList<string> SoundArguments(string file, double startSeconds, int channels, int sampleRate) =>
    [
        .. InputArguments(file, startSeconds),
        "-vn", "-sn", "-f", "s16le", "-acodec", "pcm_s16le",
        "-ac", channels.ToString(CultureInfo.InvariantCulture), "-ar", sampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1",
    ];

    /// <summary>Widens the pipe the decoder writes its frames into (Linux allows up to 1 MB for any user), so a
    /// frame of a few megabytes crosses it in a few large writes instead of dozens of 64 KB ones.</summary>
    public static void WidenOutputPipe(Process process)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var handle = process.StandardOutput.BaseStream switch
            {
                System.IO.Pipes.PipeStream pipe => pipe.SafePipeHandle.DangerousGetHandle(),
                FileStream file => file.SafeFileHandle.DangerousGetHandle(),
                _ => IntPtr.Zero,
            };
            if (handle != IntPtr.Zero) _ = SetPipeSize((int)handle, FSetPipeSize, 1 << 20);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or ObjectDisposedException) { }
    }

    const int FSetPipeSize = 1031;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    static extern int SetPipeSize(int fd, int command, int size);

    /// <summary>Kills a process and its children; quiet when it has already gone.</summary>
    internal static void Kill(Process? process)
    {
        if (process == null) return;
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    internal static string Seconds(double s) => s.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);
}
