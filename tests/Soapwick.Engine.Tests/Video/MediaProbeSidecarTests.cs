using Soapwick.Engine;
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
}
