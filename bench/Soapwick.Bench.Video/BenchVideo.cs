/*
 * Supplies the bench's default clip by encoding it with ffmpeg into the temp folder, where later
 * calls find and reuse it.
 */
using System.Diagnostics;

namespace Soapwick.Bench.Video;

/// <summary>The file under test: 30 s of 1280x720 at 30 fps, H.264 and AAC, made once with ffmpeg's test source.</summary>
static class BenchVideo
{
    public static string Make()
    {
        var file = Path.Combine(Path.GetTempPath(), "soapwick-bench-720p30.mp4");
        if (File.Exists(file) && new FileInfo(file).Length > 0) return file;
        // Encoded under another name and moved when complete, so an interrupted encode is not
        // taken for the finished clip. The name still ends in .mp4, from which ffmpeg picks the
        // container.
        var tmp = file + ".part.mp4";
        Run("ffmpeg", "-nostdin", "-y", "-v", "error",
            "-f", "lavfi", "-i", "testsrc=size=1280x720:rate=30:duration=30",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=30:sample_rate=44100",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", tmp);
        File.Move(tmp, file, overwrite: true);
        return file;
    }

    public static void Run(string command, params string[] args)
    {
        var info = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read to the end before waiting, since ffmpeg would block on a full error pipe and not
        // exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{command} failed: {err}");
    }
}
