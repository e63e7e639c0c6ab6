using Soapwick.Engine.Tests.Audio;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Video;

/// <summary>
/// Small files made once with the ffmpeg command: a 2 s, 10 fps H.264 and AAC video whose frame n is flat grey of
/// level 10·n (so a test can read which frame is on screen), a sound-only file and a text file named .mp4.
/// </summary>
public sealed class TestVideos : IDisposable
{
    public const int FramesPerSecond = 10;
    public const int Frames = 20;
    public const int Width = 64, Height = 48;

    public TestVideos()
    {
        Folder = TempFolder.Create("soapwick-videos");
        Counting = Path.Combine(Folder, "counting video.mp4");
        AudioClipLoadingTests.RunFfmpeg(
            "-f", "lavfi", "-i", $"nullsrc=s={Width}x{Height}:r={FramesPerSecond}:d=2,geq=lum='16+N*10*219/255':cb=128:cr=128",
            "-f", "lavfi", "-i", "sine=frequency=660:duration=2:sample_rate=44100",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-crf", "10", "-g", "5", "-c:a", "aac", "-shortest", Counting);
        SoundOnly = Path.Combine(Folder, "sound.m4a");
        AudioClipLoadingTests.RunFfmpeg("-f", "lavfi", "-i", "sine=duration=1", "-c:a", "aac", SoundOnly);
        NotAVideo = Path.Combine(Folder, "notes.mp4");
        File.WriteAllText(NotAVideo, "not a video at all");
        // Cut with its index at the front the file still opens; cut with the index at the end it does not.
        var front = Path.Combine(Folder, "front.mp4");
        AudioClipLoadingTests.RunFfmpeg("-i", Counting, "-c", "copy", "-movflags", "+faststart", front);
        var bytes = File.ReadAllBytes(front);
        CutAfterIndex = Path.Combine(Folder, "cut after index.mp4");
        File.WriteAllBytes(CutAfterIndex, bytes.AsSpan(0, bytes.Length / 2).ToArray());
        bytes = File.ReadAllBytes(Counting);
        CutBeforeIndex = Path.Combine(Folder, "cut before index.mp4");
        File.WriteAllBytes(CutBeforeIndex, bytes.AsSpan(0, bytes.Length / 2).ToArray());
    }

    public string Folder { get; }
    public string Counting { get; }
    public string SoundOnly { get; }
    public string NotAVideo { get; }
    public string CutAfterIndex { get; }
    public string CutBeforeIndex { get; }

    /// <summary>The frame index a picture of the counting video shows, from its grey level.</summary>
    public static int FrameShown(Texture2D texture)
    {
        var px = texture.GetPixels();
        int center = ((texture.Height / 2) * texture.Width + texture.Width / 2) * 4;
        return (int)Math.Round(px[center] / 10.0);
    }

    public void Dispose() => TempFolder.Delete(Folder);
}
