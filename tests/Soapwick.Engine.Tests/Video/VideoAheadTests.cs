using Soapwick.Engine;
using Soapwick.Engine.Tests.Audio;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Video;

/// <summary>A video opened ahead (the intro, while the window opens): the first player of the file takes its running
/// decoder, and the picture and sound still play whole from their start.</summary>
public class VideoAheadTests : IClassFixture<TestVideos>
{
    readonly TestVideos videos;

    public VideoAheadTests(TestVideos videos) => this.videos = videos;

    [Theory]
    [InlineData(null)]          // the device takes everything it is given
    [InlineData(44100 * 2 / 4)] // it queues a quarter of a second, as a real device does: the held rest must follow
    public void A_player_takes_the_file_opened_ahead_and_plays_every_frame_and_the_whole_sound(int? deviceQueue)
    {
        using var h = Harness.Boot();
        var device = new RecordingBackend { StreamQueueSamples = deviceQueue };
        AudioModule.Current.UseDevice(device);
        var module = EngineRuntime.Current!.Module<VideoModule>();
        module.OpenAhead(videos.Counting);
        // The decoder runs ahead as it does while a window opens: its frames and sound wait for the player.
        var opening = module.PeekAhead(videos.Counting)!.Opening;
        Poll.Until(() => opening.IsCompleted && opening.Result is { } o && o.Decoder.FramesDecoded >= VideoDecoder.RingFrames && o.Sound!.QueuedFrames > 0,
            TimeSpan.FromSeconds(30), "the decoder ahead to fill its frames and hold sound");

        var player = new SceneObject("Player").AddComponent<VideoFilePlayer>();
        player.Open(videos.Counting);
        Assert.Null(module.TakeAhead(videos.Counting));
        h.Until(() => player.Control!.CanPlay, "the video to be ready");
        player.Play();
        var shown = new List<int>();
        int version = -1;
        var sound = Assert.Single(device.Streams);
        h.Until(() =>
        {
            sound.Heard += 1.0 / 60;
            if (player.Texture is { } t && t.Version != version)
            {
                version = t.Version;
                shown.Add(TestVideos.FrameShown(t));
            }
            return player.Control!.IsFinished;
        }, "the end of the video");

        Assert.Equal(Enumerable.Range(0, TestVideos.Frames), shown);
        // Two seconds of stereo sound, the part decoded before the player came included.
        Assert.InRange(sound.SamplesWritten, (long)(2 * 44100 * 2 * 0.97), (long)(2.1 * 44100 * 2));
    }

    [Fact]
    public void Another_file_is_opened_the_ordinary_way_and_the_one_ahead_stays_for_its_own_player()
    {
        using var h = Harness.Boot();
        var module = EngineRuntime.Current!.Module<VideoModule>();
        module.OpenAhead(videos.CutAfterIndex);
        var player = new SceneObject("Player").AddComponent<VideoFilePlayer>();
        player.Open(videos.Counting);
        h.Until(() => player.Control!.CanPlay, "the video to be ready");
        using var left = module.TakeAhead(videos.CutAfterIndex);
        Assert.NotNull(left);
    }

    /// <summary>A device queue that takes at most <paramref name="room"/> samples a call and keeps what it took.</summary>
    sealed class NarrowStream(int room) : IPcmStream
    {
        public readonly List<short> Taken = new();
        public int SampleRate => 44100;
        public int Channels => 2;
        public int Write(ReadOnlySpan<short> interleaved)
        {
            int n = Math.Min(room, interleaved.Length);
            Taken.AddRange(interleaved[..n]);
            return n;
        }
        public int QueuedFrames => 0;
        public double PlayedSeconds => 0;
        public void Clear() => Taken.Clear();
        public double Skip(double seconds) => 0; // nothing it took is waiting to be played
        public bool Paused { get; set; }
        public float Volume { get; set; }
        public void Dispose() { }
    }

    static short[] Samples(int from, int count) => Enumerable.Range(from, count).Select(i => (short)i).ToArray();

    [Theory]
    [InlineData(1000)] // the device takes everything
    [InlineData(6)]    // the device takes a little at a time: the held samples still go first
    public void Held_sound_reaches_the_stream_first_and_in_order(int room)
    {
        var held = new HeldPcm(44100, 2);
        Assert.Equal(8, held.Write(Samples(0, 8)));
        Assert.Equal(4, held.Write(Samples(8, 4)));
        var stream = new NarrowStream(room);
        held.Attach(stream);
        int offset = 12;
        // The decoder writes on, taking back what was not taken.
        while (offset < 40) offset += held.Write(Samples(offset, 40 - offset));
        for (int i = 0; i < 100 && stream.Taken.Count < 40; i++) held.Write([]);
        Assert.Equal(Samples(0, 40), stream.Taken);
    }

    [Fact]
    public void Held_sound_is_bounded_and_dropped_when_there_is_no_stream()
    {
        var held = new HeldPcm(100, 2);
        int taken = 0;
        for (int i = 0; i < 20; i++) taken += held.Write(Samples(0, 100));
        Assert.InRange(taken, 1, 4 * 100 * 2); // at most a few seconds are kept; then the decoder waits
        held.Attach(null);
        Assert.Equal(0, held.QueuedFrames);
        Assert.Equal(100, held.Write(Samples(0, 100)));
    }
}
