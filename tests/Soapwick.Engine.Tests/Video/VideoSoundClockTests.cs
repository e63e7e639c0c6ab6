using Soapwick.Engine;
using Soapwick.Engine.Tests.Audio;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Video;

/// <summary>With a sound device the video's sound is piped to it and the picture follows what has been heard.</summary>
public class VideoSoundClockTests : IClassFixture<TestVideos>, IDisposable
{
    const double Frame = 1.0 / 60;
    readonly TestVideos videos;
    readonly Harness h = Harness.Boot();
    readonly RecordingBackend device = new();
    readonly VideoFilePlayer player;

    public VideoSoundClockTests(TestVideos videos)
    {
        this.videos = videos;
        AudioModule.Current.UseDevice(device);
        player = new SceneObject("Player").AddComponent<VideoFilePlayer>();
        player.Open(videos.Counting);
        h.Until(() => player.Control!.CanPlay, "the video to be ready");
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Looked up afresh on each use, and fails unless the device holds exactly one stream.
    /// </summary>
    FakePcmStream Sound => Assert.Single(device.Streams);

    /// <summary>Frames in which the device reports <paramref name="heardPerFrame"/> more seconds heard each time.</summary>
    void Hear(int frames, double heardPerFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            Sound.Heard += heardPerFrame;
            h.Frames(1);
            Poll.Hold(2); // wall time for the decoder, as between real frames
        }
    }

    [Fact]
    public void The_whole_sound_is_piped_as_stereo_pcm()
    {
        Assert.True(player.Playback.HasSound);
        player.Play();
        h.Until(() => Sound.SamplesWritten >= 2 * 44100 * 2 * 0.97, "two seconds of stereo samples");
        Poll.StaysFalse(() => Sound.SamplesWritten > (long)(2.1 * 44100 * 2), TimeSpan.FromMilliseconds(200), "more than the whole sound piped",
            () => $"{Sound.SamplesWritten} samples");
    }

    [Theory]
    [InlineData(1.5, 1.0)] // a device with a long queue: nothing heard for 1.5 s, then at the normal pace
    [InlineData(0.0, 0.5)] // a device that takes sound at half the pace it should
    [InlineData(0.3, 0.9)]
    public void A_device_that_takes_sound_late_never_freezes_the_picture_and_its_sound_is_dropped_to_keep_up(double silentSeconds, double pace)
    {
        player.Play();
        int framesWithoutNewPicture = 0, longestWithoutNewPicture = 0, lastShown = -1;
        double worstApart = 0;
        for (int frame = 1; frame <= 108; frame++)
        {
            double t = frame * Frame;
            if (t > silentSeconds) Sound.Heard += Frame * pace;
            // Each step waits for the decoder, as the window's 60 Hz frames do, so only the clock decides what shows.
            player.Playback.WaitForFrame(TimeSpan.FromSeconds(10));
            h.Frames(1);
            int shown = TestVideos.FrameShown(player.Texture!);
            framesWithoutNewPicture = shown == lastShown ? framesWithoutNewPicture + 1 : 0;
            longestWithoutNewPicture = Math.Max(longestWithoutNewPicture, framesWithoutNewPicture);
            lastShown = shown;
            if (t > 1.0) worstApart = Math.Max(worstApart, Math.Abs(player.Playback.CurrentSeconds - Sound.Heard));
        }
        // The file has 10 pictures a second: a new one at least every six or seven 60 Hz frames.
        Assert.InRange(longestWithoutNewPicture, 0, 7);
        Assert.Equal(108 * Frame, player.Playback.CurrentSeconds, 0.02);
        Assert.InRange(worstApart, 0, 0.08);
        Assert.True(Sound.Skipped > 0.2, $"dropped {Sound.Skipped:F3} s of sound");
    }

    [Fact]
    public void A_playing_videos_first_frame_waits_for_a_device_slow_to_start_so_none_of_its_sound_is_dropped()
    {
        var (late, stream) = OpenPlayingWithSilentDevice();
        h.Seconds(1.0);
        Assert.False(late.Control!.CanPlay);
        // The device takes its first samples: the first frame shows and the clock starts with the sound.
        stream.Heard = 0.001;
        late.Playback.WaitForFrame(TimeSpan.FromSeconds(10));
        h.Frames(1);
        Assert.True(late.Control.CanPlay);
        for (int i = 0; i < 30; i++)
        {
            stream.Heard += Frame;
            late.Playback.WaitForFrame(TimeSpan.FromSeconds(10));
            h.Frames(1);
        }
        Assert.Equal(0, stream.Skipped);
        Assert.Equal(stream.Heard, late.Playback.CurrentSeconds, 0.04);
    }

    [Fact]
    public void A_device_that_never_starts_holds_the_first_frame_only_so_long()
    {
        var (late, _) = OpenPlayingWithSilentDevice();
        h.Seconds(VideoPlayback.SoundStartWait - 0.1);
        Assert.False(late.Control!.CanPlay);
        h.Seconds(0.2);
        Assert.True(late.Control.CanPlay);
    }

    /// <summary>A second player told to play as it opens, its stream open and its first frame decoded; the device has
    /// taken none of its sound.</summary>
    (VideoFilePlayer Player, FakePcmStream Stream) OpenPlayingWithSilentDevice()
    {
        var late = new SceneObject("Late").AddComponent<VideoFilePlayer>();
        late.Open(videos.Counting, autoPlay: true);
        h.Until(() => device.Streams.Count == 2, "the second player's stream");
        Assert.True(late.Playback.WaitForFrame(TimeSpan.FromSeconds(30)));
        return (late, device.Streams[1]);
    }

    [Fact]
    public void A_device_that_reports_too_much_heard_cannot_push_the_picture_much_faster_than_real_time()
    {
        player.Play();
        // 6 s are reported over 0.5 s of frames, yet the position must stay below about 0.685 s.
        Hear(30, 0.2);
        Assert.InRange(player.Playback.CurrentSeconds, 0.45, 30 * (Frame * 1.25 + 0.002) + 1e-6);
    }

    [Fact]
    public void When_the_sound_stops_moving_the_frame_clock_carries_the_picture_to_the_end()
    {
        player.Play();
        Hear(30, Frame);
        h.Until(() => player.Control!.IsFinished, "the end without more sound");
        Assert.Equal(player.Info.DurationMs, player.Control!.CurrentTimeMs);
        Assert.True(Sound.Paused);
    }

    [Fact]
    public void Pause_and_play_pause_and_resume_the_stream()
    {
        Assert.True(Sound.Paused);
        player.Play();
        Assert.False(Sound.Paused);
        player.Pause();
        Assert.True(Sound.Paused);
    }

    [Fact]
    public void A_seek_clears_the_stream_and_the_clock_counts_from_the_seek_time()
    {
        player.Play();
        Hear(20, Frame);
        player.Control!.SeekTo(1200);
        Assert.Equal(1, Sound.Clears);
        Assert.Equal(1.2, player.Playback.CurrentSeconds, 0.005);
        player.Playback.WaitForFrame(TimeSpan.FromSeconds(10));
        Hear(12, Frame);
        Assert.Equal(1.4, player.Playback.CurrentSeconds, 0.005);
    }

    [Fact]
    public void Closing_the_player_closes_its_stream()
    {
        var stream = Sound;
        player.Close();
        Assert.True(stream.Disposed);
        Assert.Null(player.Control);
    }
}
