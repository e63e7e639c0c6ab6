using System.Text.Json.Nodes;
using Soapwick.Engine;
using Soapwick.Engine.Tests.Audio;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public sealed class MediaProbeSidecarTests : IDisposable
{
    readonly string dir = TempFolder.Create("probe");

    public void Dispose() => TempFolder.Delete(dir);

    const string Answer = """
        {"streams": [{"codec_type": "video", "width": 320, "height": 240, "avg_frame_rate": "25/1"},
                     {"codec_type": "audio", "sample_rate": "44100", "channels": 2}],
         "format": {"duration": "4.000000"}}
        """;

    [Fact]
    public void The_builds_probe_answer_is_used_while_it_matches_the_file_and_ignored_once_it_does_not()
    {
        // Not a video at all: only the kept answer can describe it, so a result proves ffprobe was not asked.
        var file = Path.Combine(dir, "intro.mp4");
        File.WriteAllBytes(file, new byte[1234]);
        File.WriteAllText(file + MediaProbe.SidecarSuffix, $$"""{"size": 1234, "ffprobe": {{Answer}}}""");

        var info = MediaProbe.Probe(file, out var error);
        Assert.NotNull(info);
        Assert.Equal((320, 240, 25.0, 4.0, true, 2), (info!.Width, info.Height, info.FrameRate, info.DurationSeconds, info.HasAudio, info.AudioChannels));

        // The file changed after the build: its size no longer matches, so it is probed (and found not to be media).
        File.WriteAllBytes(file, new byte[99]);
        File.SetLastWriteTimeUtc(file + MediaProbe.SidecarSuffix, File.GetLastWriteTimeUtc(file).AddSeconds(5));
        Assert.Null(MediaProbe.Probe(file, out error));
        Assert.NotEqual("", error);
    }

    // A kept answer made to say 999 px wide: a probe reading 999 read it, one reading the video's own 32 probed again.
    string VideoWithMarkedAnswer()
    {
        var video = Path.Combine(dir, "1_EN.mp4");
        AudioClipLoadingTests.RunFfmpeg("-f", "lavfi", "-i", "testsrc=size=32x24:rate=10:duration=1", "-pix_fmt", "yuv420p", video);
        Assert.True(MediaProbe.KeepProbeAnswer(video, out var error), error);
        var sidecar = video + MediaProbe.SidecarSuffix;
        var root = JsonNode.Parse(File.ReadAllText(sidecar))!;
        Assert.Equal(new FileInfo(video).Length, (long)root["size"]!);
        root["ffprobe"]!["streams"]![0]!["width"] = 999;
        File.WriteAllText(sidecar, root.ToJsonString());
        return video;
    }

    [Fact]
    public void A_kept_answer_is_written_whole_and_read_instead_of_probing()
    {
        var video = VideoWithMarkedAnswer();
        Assert.Equal(["1_EN.mp4", "1_EN.mp4" + MediaProbe.SidecarSuffix], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(999, MediaProbe.Probe(video, out _)!.Width);

        // Not media: nothing is kept, and no half-written file is left behind.
        var text = Path.Combine(dir, "notes.mp4");
        File.WriteAllText(text, "not a video");
        Assert.False(MediaProbe.KeepProbeAnswer(text, out var error));
        Assert.NotEqual("", error);
        Assert.False(File.Exists(text + MediaProbe.SidecarSuffix));
        Assert.Equal(3, Directory.GetFiles(dir).Length);
    }

    [Fact]
    public void A_linked_video_is_judged_by_the_file_it_leads_to()
    {
        // A content folder of links to the built files: the links' own length and time belong to no video.
        var video = VideoWithMarkedAnswer();
        var linked = Directory.CreateDirectory(Path.Combine(dir, "linked")).FullName;
        var link = Path.Combine(linked, "1_EN.mp4");
        File.CreateSymbolicLink(link + MediaProbe.SidecarSuffix, video + MediaProbe.SidecarSuffix);
        File.CreateSymbolicLink(link, video);
        Assert.Equal(999, MediaProbe.Probe(link, out _)!.Width);

        // The file behind the link changed: its answer no longer holds, through the link either.
        File.SetLastWriteTimeUtc(video, File.GetLastWriteTimeUtc(video).AddSeconds(-30));
        Assert.Equal(32, MediaProbe.Probe(link, out _)!.Width);
    }

    public static TheoryData<string> Spoilt => new() { "damaged", "wrong type", "size", "file time", "older", "no answer" };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void An_answer_that_cannot_be_read_or_belongs_to_another_file_is_ignored_and_the_file_probed_again(string how)
    {
        var video = VideoWithMarkedAnswer();
        var sidecar = video + MediaProbe.SidecarSuffix;
        var root = JsonNode.Parse(File.ReadAllText(sidecar))!.AsObject();
        var videoTime = File.GetLastWriteTimeUtc(video);
        switch (how)
        {
            case "damaged": File.WriteAllText(sidecar, File.ReadAllText(sidecar)[..40]); break;
            case "wrong type": root["size"] = "large"; File.WriteAllText(sidecar, root.ToJsonString()); break;
            // Republished: a new file of another length, or of the same length but written at another time.
            case "size": root["size"] = (long)root["size"]! + 1; File.WriteAllText(sidecar, root.ToJsonString()); break;
            case "file time": File.SetLastWriteTimeUtc(video, videoTime.AddSeconds(-30)); break;
            case "older": File.SetLastWriteTimeUtc(sidecar, videoTime.AddSeconds(-30)); break;
            case "no answer": root.Remove("ffprobe"); File.WriteAllText(sidecar, root.ToJsonString()); break;
        }
        var info = MediaProbe.Probe(video, out var error);
        Assert.True(info != null, error);
        Assert.Equal((32, 24, 10.0), (info!.Width, info.Height, info.FrameRate));
    }
}
