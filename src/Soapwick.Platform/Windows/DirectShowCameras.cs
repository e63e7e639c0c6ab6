using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Soapwick.Platform;

/// <summary>The cameras of a Windows machine, as ffmpeg's DirectShow input lists them and opens them.</summary>
public static partial class DirectShowCameras
{
    /// <summary>The video devices ffmpeg names; none when ffmpeg cannot be run.</summary>
    public static IReadOnlyList<string> List(string ffmpeg)
    {
        var start = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, CreateNoWindow = true, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-list_devices", "true", "-f", "dshow", "-i", "dummy" }) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            _ = p.StandardOutput.ReadToEndAsync();
            var listing = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(10))) { p.Kill(); return []; }
            return Parse(listing.Result);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return [];
        }
    }

    /// <summary>The names of the video devices in ffmpeg's listing (lines such as <c>[dshow @ 0x1] "Integrated
    /// Camera" (video)</c>), each once, in order.</summary>
    public static IReadOnlyList<string> Parse(string listing) =>
        VideoDevice().Matches(listing).Select(m => m.Groups[1].Value).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>ffmpeg's input arguments for the device.</summary>
    public static IReadOnlyList<string> InputArguments(string name) => ["-f", "dshow", "-i", "video=" + name];

    [GeneratedRegex("^\\[dshow[^\\]]*\\]\\s+\"([^\"]+)\"\\s+\\(video\\)", RegexOptions.Multiline)]
    private static partial Regex VideoDevice();
}
