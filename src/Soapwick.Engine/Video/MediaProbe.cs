using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Soapwick.Engine;

/// <summary>Reads a media file's streams through ffprobe's JSON output.</summary>
public static class MediaProbe
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    /// <summary>Suffix of the probe answer the content build keeps beside each video it makes.</summary>
    public const string SidecarSuffix = ".probe.json";

    /// <summary>The file's streams, or null with <paramref name="error"/> saying why (missing, not media, no ffprobe).
    /// A video that keeps its probe answer beside it (<see cref="SidecarSuffix"/>: the content build's videos and
    /// finished downloads) is read from it while it still belongs to the file, which saves starting ffprobe before
    /// its first frame; any other file is probed.</summary>
    public static MediaInfo? Probe(string file, out string error)
    {
        error = "";
        if (!File.Exists(file))
        {
            error = "no such file";
            return null;
        }
        if (FromSidecar(file) is { } kept) return kept;
        return Parsed(RunProbe(file, out error, out _), ref error);
    }

    /// <summary>True when a kept probe answer belongs to <paramref name="file"/> as it is now.</summary>
    public static bool HasKeptAnswer(string file) => FromSidecar(file) != null;

    /// <summary>The length the kept probe answer recorded for <paramref name="file"/> when it was probed, or null when
    /// there is no readable answer. A length other than the file's says the file changed since.</summary>
    public static long? KeptAnswerSize(string file)
    {
        try
        {
            var sidecar = Followed(file + SidecarSuffix);
            return sidecar.Exists ? (long?)JObject.Parse(File.ReadAllText(sidecar.FullName))["size"] : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException
                                       or FormatException or InvalidCastException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Probes <paramref name="file"/> and keeps the answer beside it, with the file's length and time, for
    /// a file that will be played again (a finished download). False with <paramref name="error"/> when the file is
    /// not media or the answer could not be written; the file is then probed when played.</summary>
    public static bool KeepProbeAnswer(string file, out string error) => KeepProbeAnswer(file, out error, out _);

    /// <summary>As <see cref="KeepProbeAnswer(string, out string)"/>; <paramref name="notMedia"/> is true when ffprobe
    /// ran and found no picture or sound in the file (not when it could not run or the answer could not be kept).</summary>
    public static bool KeepProbeAnswer(string file, out string error, out bool notMedia)
    {
        notMedia = false;
        FileInfo before;
        try
        {
            before = Followed(file);
            if (!before.Exists)
            {
                error = "no such file";
                return false;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
        var json = RunProbe(file, out error, out notMedia);
        if (json == null) return false;
        JObject answer;
        try
        {
            answer = JObject.Parse(json);
            (answer["format"] as JObject)?.Remove("filename");
            if (Parse(answer) is { HasVideo: false, HasAudio: false })
            {
                notMedia = true;
                error = "no picture or sound stream";
                return false;
            }
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            error = "unreadable ffprobe answer: " + ex.Message;
            return false;
        }
        // Length and time as they were before the probe: a file changed meanwhile no longer matches its answer.
        var root = new JObject { ["size"] = before.Length, ["modified"] = before.LastWriteTimeUtc.Ticks, ["ffprobe"] = answer };
        var sidecar = file + SidecarSuffix;
        try
        {
            FileStore.WriteAllTextAtomic(sidecar, root.ToString());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "cannot write " + sidecar + ": " + ex.Message;
            return false;
        }
    }

    // ffprobe's JSON answer about the file, or null with the reason.
    static string? RunProbe(string file, out string error, out bool refused)
    {
        error = "";
        refused = false;
        try
        {
            using var p = Ffmpeg.Start(Ffmpeg.ProbeCommand, ["-v", "error", "-print_format", "json", "-show_format", "-show_streams", file]);
            var errTask = p.StandardError.ReadToEndAsync();
            var outTask = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(Timeout))
            {
                Ffmpeg.Kill(p);
                error = "ffprobe did not answer";
                return null;
            }
            var stderr = errTask.Result.Trim();
            if (p.ExitCode != 0)
            {
                // ffprobe ran and could not read the file.
                refused = true;
                error = stderr.Length > 0 ? LastLine(stderr) : $"ffprobe exited with {p.ExitCode}";
                return null;
            }
            return outTask.Result;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            error = $"cannot run {Ffmpeg.ProbeCommand}: {ex.Message}";
            return null;
        }
    }

    static MediaInfo? Parsed(string? json, ref string error)
    {
        if (json == null) return null;
        try
        {
            return Parse(JObject.Parse(json));
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            error = "unreadable ffprobe answer: " + ex.Message;
            return null;
        }
    }

    // Trusted only while it names the file's present size (and its time, when it recorded one) and is no older than
    // the file: a file downloaded again or replaced by a new build is probed afresh.
    static MediaInfo? FromSidecar(string file)
    {
        var sidecar = file + SidecarSuffix;
        try
        {
            var answer = Followed(sidecar);
            if (!answer.Exists) return null;
            var media = Followed(file);
            if (answer.LastWriteTimeUtc < media.LastWriteTimeUtc) return null;
            var root = JObject.Parse(File.ReadAllText(sidecar));
            if ((long?)root["size"] != media.Length || root["ffprobe"] is not JObject probe) return null;
            if (root["modified"] is { } modified && (long)modified != media.LastWriteTimeUtc.Ticks) return null;
            var info = Parse(probe);
            return info.HasVideo || info.HasAudio ? info : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException
                                       or FormatException or InvalidCastException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>The file itself, or the file a link leads to: a content folder made of links to the built files
    /// (as a test or benchmark makes) must be judged by the files' own size and time, not the links'.</summary>
    static FileInfo Followed(string path)
    {
        var info = new FileInfo(path);
        return info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target ? target : info;
    }

    static MediaInfo Parse(JObject root)
    {
        var streams = root["streams"] as JArray ?? new JArray();
        var video = streams.FirstOrDefault(s => (string?)s["codec_type"] == "video" && (int?)s["disposition"]?["attached_pic"] != 1);
        var audio = streams.FirstOrDefault(s => (string?)s["codec_type"] == "audio");
        double duration = Number(root["format"]?["duration"]);
        if (duration <= 0) duration = streams.Select(s => Number(s["duration"])).DefaultIfEmpty(0).Max();
        double rate = 0;
        if (video != null)
        {
            rate = Ratio((string?)video["avg_frame_rate"]);
            if (rate <= 0 || rate > 240) rate = Ratio((string?)video["r_frame_rate"]);
            if (rate <= 0 || rate > 240) rate = 30;
        }
        return new MediaInfo(
            duration,
            (int?)video?["width"] ?? 0,
            (int?)video?["height"] ?? 0,
            rate,
            video != null,
            audio != null,
            audio == null ? 0 : (int)Number(audio["sample_rate"]),
            (int?)audio?["channels"] ?? 0,
            video != null && HoldsNoAlpha((string?)video["pix_fmt"]));
    }

    /// <summary>Whether ffmpeg's pixel format <paramref name="format"/> is known to carry no alpha: a planar or packed
    /// format without an alpha component (yuv420p, nv12, rgb24, bgr0, gray...). Formats with one (yuva*, gbrap*, ya*,
    /// rgba/bgra/argb/abgr and their deeper kinds, ayuv*, vuya) and palettes (their entries may be transparent) do.</summary>
    internal static bool HoldsNoAlpha(string? format)
    {
        if (string.IsNullOrEmpty(format) || format.StartsWith("pal", StringComparison.Ordinal)) return false;
        foreach (var prefix in (ReadOnlySpan<string>)["yuva", "gbrap", "ya", "ayuv", "vuya"])
            if (format.StartsWith(prefix, StringComparison.Ordinal)) return false;
        foreach (var part in (ReadOnlySpan<string>)["rgba", "bgra", "argb", "abgr"])
            if (format.Contains(part, StringComparison.Ordinal)) return false;
        return true;
    }

    static double Number(JToken? token) =>
        token != null && double.TryParse((string?)token, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    static double Ratio(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var parts = text.Split('/');
        if (parts.Length != 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) || b == 0) return 0;
        return a / b;
    }

    static string LastLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();

    /// <summary>Length and format of a sound file, for clip loading.</summary>
    internal static (double Seconds, int Channels, int Frequency)? Audio(string file)
    {
        var info = Probe(file, out _);
        if (info is not { HasAudio: true }) return null;
        return (info.DurationSeconds, info.AudioChannels, info.AudioSampleRate);
    }
}
