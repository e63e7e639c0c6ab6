/*
 * Checks the camera feed against a running ffmpeg and, separately, the parsing of the text ffmpeg
 * prints. The first two tests start a feed from input arguments and poll it, since pictures and
 * errors arrive some time after the constructor returns. The last one hands lines straight to
 * ParseOutputSize and starts no process.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.CameraCapture;

public class FfmpegCameraFeedTests
{
    [Fact]
    public void The_test_source_sends_moving_RGBA_pictures_of_the_size_ffmpeg_reports()
    {
        using var feed = new FfmpegCameraFeed("test", ["-re", "-f", "lavfi", "-i", "testsrc2=size=320x240:rate=30"]);
        var frames = new List<byte[]>();
        Poll.TryUntil(() =>
        {
            // Cloned so that the kept pictures stay distinct even if the feed fills the same array
            // again.
            if (feed.TryTake(out var rgba)) frames.Add((byte[])rgba.Clone());
            return frames.Count == 3;
        }, TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(50));
        Assert.True(frames.Count == 3, $"{frames.Count} frames, error: {feed.Error}");
        Assert.Equal((320, 240), (feed.Width, feed.Height));
        Assert.All(frames, f => Assert.Equal(320 * 240 * 4, f.Length));
        Assert.NotEqual(frames[0], frames[2]);
        // Byte 3 is the alpha of the first pixel in RGBA order, so 255 means opaque.
        Assert.All(frames, f => Assert.Equal(255, f[3]));
        Assert.False(feed.Ended);
    }

    [Fact]
    public void A_source_that_cannot_be_opened_ends_with_ffmpegs_reason()
    {
        using var feed = new FfmpegCameraFeed("missing", ["-f", "v4l2", "-i", "/nonexistent/video9"]);
        Poll.Until(() => feed.Ended, TimeSpan.FromSeconds(20), "the feed to end");
        Assert.Contains("video9", feed.Error);
        Assert.False(feed.TryTake(out _));
    }

    /// <summary>
    /// A width of 0 stands for a null result. In the first case the input is 1280x720 and the
    /// output 640x360, so only a size after the "Output #0" line may count; the tag 0x41424752 also
    /// looks like digits, x, digits and must not be taken for one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Input #0, lavfi, from 'x':", "  Stream #0:0: Video: rawvideo (I420 / 0x30323449), yuv420p, 1280x720 [SAR 1:1 DAR 16:9], 30 tbr",
        "Output #0, rawvideo, to 'pipe:1':", "  Stream #0:0: Video: rawvideo (RGBA / 0x41424752), rgba(pc, gbr/unknown/unknown, progressive), 640x360 [SAR 1:1 DAR 16:9], q=2-31" }, 640, 360)]
    [InlineData(new[] { "Output #0, rawvideo, to 'pipe:1':", "  Stream #0:0: Video: rawvideo (RGBA / 0x41424752), rgba, 1920x1080, q=2-31, 30 fps" }, 1920, 1080)]
    [InlineData(new[] { "  Stream #0:0: Video: rawvideo, yuyv422, 640x480, 30 fps" }, 0, 0)]
    public void The_picture_size_is_read_from_ffmpegs_output_stream_line(string[] lines, int width, int height) =>
        Assert.Equal(width == 0 ? null : (width, height), FfmpegCameraFeed.ParseOutputSize(lines));
}
