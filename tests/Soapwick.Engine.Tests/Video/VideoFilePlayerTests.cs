/*
 * Checks the video file player from opening to the end of a file: picture timing, seeking,
 * pausing, replaying, replacing a file, and files that cannot play. xUnit builds the class anew
 * for each test, so each has its own booted engine and player, while the fixture's videos are made
 * once and shared. Tests mostly open a file, step frames through the harness until a condition
 * holds, and read the picture on screen from its grey level. Two timing tests call the playback's
 * Update themselves, to choose the length of each loop frame.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Video;

/// <summary>The file player on real files decoded by ffmpeg, headless (on the app clock, 1/60 s a frame).</summary>
public class VideoFilePlayerTests : IClassFixture<TestVideos>, IDisposable
{
    readonly TestVideos videos;
    /// <summary>
    /// A field initializer runs before the constructor body, so the engine is up by the time the
    /// body creates the player's scene object.
    /// </summary>
    readonly Harness h = Harness.Boot();
    readonly VideoFilePlayer player;

    public VideoFilePlayerTests(TestVideos videos)
    {
        this.videos = videos;
        player = new SceneObject("Player").AddComponent<VideoFilePlayer>();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Opens a file that must be accepted, then steps frames until it can play, so callers start
    /// with the first picture up and the clock at 0.
    /// </summary>
    void OpenReady(string file)
    {
        Assert.True(player.Open(file));
        h.Until(() => player.Control!.CanPlay, "the video to be ready");
    }

    [Fact]
    public void The_control_object_is_absent_until_a_file_is_opened()
    {
        Assert.Null(player.Control);
        player.Open(videos.Counting);
        Assert.NotNull(player.Control);
        Assert.Equal(videos.Counting, player.VideoPath);
    }

    [Fact]
    public void Opening_probes_the_duration_and_shows_the_first_frame_without_playing()
    {
        OpenReady(videos.Counting);
        Assert.InRange(player.Info.DurationMs, 1990, 2050);
        Assert.Equal((TestVideos.Width, TestVideos.Height), (player.Info.Width, player.Info.Height));
        Assert.False(player.IsPlaying);
        // A running clock would be ten pictures on after this second, so time 0 and picture 0 show
        // that opening alone does not start playback.
        h.SecondsWithDecoding(1);
        Assert.Equal(0, player.Control!.CurrentTimeMs);
        Assert.Equal(0, TestVideos.FrameShown(player.Texture!));
        Assert.True(player.Texture!.Opaque, "an H.264 picture holds no alpha");
        Assert.False(player.Control.IsFinished);
    }

    // Loop frame times in seconds, fed to the playback one by one; the 10 fps file's second picture is due at 0.1 s.
    const double Beat = 1.0 / 60;

    /// <summary>
    /// In the first case five beats make 83.3 ms and the last frame lands at 97.0 ms. Waiting one
    /// more beat would show the picture 13.7 ms late instead of 3 ms early, so it goes up in frame
    /// 6. In the second, frame 5 lands at 89.8 ms and a usual beat more would be 6.5 ms late, which
    /// is nearer, so the picture waits.
    /// </summary>
    [Theory]
    // Due 3 ms after the sixth frame: it goes up in that frame, the nearest to its time.
    [InlineData(new[] { Beat, Beat, Beat, Beat, Beat, 0.0137 }, 6)]
    // A long fifth frame (23 ms) lands 10 ms before its time and the loop catches up its beat with a short one, which
    // lands on it: it goes up in the short one, not 10 ms early.
    [InlineData(new[] { Beat, Beat, Beat, Beat, Beat + 0.0065, 0.0102 }, 6)]
    // A loop that runs at 30 frames a second all along: due 13 ms after its frame, nearer that one than the next.
    [InlineData(new[] { 2 * Beat, 2 * Beat, 0.0203 }, 3)]
    public void A_picture_goes_up_in_the_loop_frame_nearest_its_time_by_the_loops_usual_frame(double[] frames, int showsIn)
    {
        OpenReady(videos.Counting);
        player.Play();
        for (int i = 1; i <= frames.Length; i++)
        {
            // Waiting for the decoder first leaves the choice of picture to the frame lengths
            // alone, not to how fast ffmpeg runs.
            Assert.True(player.Playback.WaitForFrame(TimeSpan.FromSeconds(10)));
            player.Playback.Update(frames[i - 1]);
            // Checked after each frame, so a picture that goes up too early fails as surely as one
            // that comes late.
            Assert.True(TestVideos.FrameShown(player.Texture!) == (i >= showsIn ? 1 : 0),
                $"after loop frame {i} at {player.Playback.CurrentSeconds:F4} s the picture is {TestVideos.FrameShown(player.Texture!)}");
        }
    }

    [Fact]
    public void Pictures_whose_times_fall_halfway_between_loop_frames_settle_on_the_loops_beat()
    {
        OpenReady(videos.Counting);
        player.Play();
        // Loop frame n starts at (n + 1/2) beats, give or take up to a millisecond, as on a loaded machine: the pictures'
        // times (every 6 beats) start out halfway between two loop frames, where that millisecond decides which.
        var jitter = new Random(7);
        // Update is given the difference between two jittered times, so the jitter never adds up.
        // The last of the 114 frames starts near 1.89 s, before the 2 s video ends.
        double last = 0, next = Beat / 2;
        var lengths = new List<int>();
        int showing = 0, frames = 0;
        for (int n = 0; n < 114; n++)
        {
            Assert.True(player.Playback.WaitForFrame(TimeSpan.FromSeconds(10)));
            player.Playback.Update(next - last);
            (last, next) = (next, (n + 1.5) * Beat + (jitter.NextDouble() - 0.5) * 0.002);
            // Counts the loop frames from one change of picture to the next, the changing frame
            // included, so a steady 10 fps picture at 60 Hz gives 6.
            frames++;
            int shown = TestVideos.FrameShown(player.Texture!);
            if (shown == showing) continue;
            lengths.Add(frames);
            (showing, frames) = (shown, 0);
        }
        // Once settled every picture stays its 6 loop frames, none 5 or 7.
        Assert.True(lengths.Count >= 15, $"{lengths.Count} pictures");
        // The first six lengths are left out as the time allowed for settling; with at least 15
        // recorded, nine or more are still checked.
        Assert.All(lengths.Skip(6), n => Assert.Equal(6, n));
    }

    [Fact]
    public void Playing_to_the_end_shows_every_frame_in_order_and_finishes_at_the_duration()
    {
        OpenReady(videos.Counting);
        player.Play();
        var seen = new List<int>();
        // Picture 0 is already up before playback starts, so its version is noted here and the
        // list of seen pictures begins at 1.
        int lastVersion = player.Texture!.Version;
        h.Until(() =>
        {
            if (player.Texture!.Version != lastVersion)
            {
                lastVersion = player.Texture.Version;
                seen.Add(TestVideos.FrameShown(player.Texture));
            }
            return player.Control!.IsFinished;
        }, "the end of the video");

        Assert.Equal(Enumerable.Range(1, TestVideos.Frames - 1), seen);
        Assert.Equal(player.Info.DurationMs, player.Control!.CurrentTimeMs);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Playback.FramesSkipped);
    }

    [Fact]
    public void The_frame_on_screen_follows_the_current_time()
    {
        OpenReady(videos.Counting);
        player.Play();
        h.Until(() => player.Control!.CurrentTimeMs >= 1000, "one second of playback");
        long ms = player.Control!.CurrentTimeMs;
        // Each picture lasts 100 ms, so whole division gives its index: 1016 ms falls in picture
        // 10.
        Assert.Equal((int)(ms / 100), TestVideos.FrameShown(player.Texture!));
    }

    /// <summary>
    /// The start at 0.3 s makes the rows cover seeks both forward and back. The time is compared
    /// before another frame runs, so SeekTo itself must move it. The 40 ms waited afterwards stay
    /// inside the 100 ms of the target picture, so 1240 ms still shows picture 12.
    /// </summary>
    [Theory]
    [InlineData(1200, 12)]
    [InlineData(500, 5)]
    [InlineData(0, 0)]
    public void Seek_moves_the_time_at_once_and_decoding_restarts_there(long seekMs, int frame)
    {
        OpenReady(videos.Counting);
        player.Play();
        h.SecondsWithDecoding(0.3);
        player.Control!.SeekTo(seekMs);
        Assert.Equal(seekMs, player.Control.CurrentTimeMs);
        h.Until(() => player.Control.CurrentTimeMs >= seekMs + 40, "playback after the seek");
        Assert.Equal(frame, TestVideos.FrameShown(player.Texture!));
        h.Until(() => player.Control.IsFinished, "the end after the seek");
    }

    [Fact]
    public void A_seek_while_paused_shows_the_frame_there_and_stays_paused()
    {
        OpenReady(videos.Counting);
        player.Control!.SeekTo(1500);
        // The picture has to change although the clock stands still, so a seek must bring up a new
        // picture without playback running.
        h.Until(() => TestVideos.FrameShown(player.Texture!) == 15, "the frame at 1.5 s");
        h.SecondsWithDecoding(0.5);
        Assert.Equal(1500, player.Control.CurrentTimeMs);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_time_and_play_goes_on_from_there()
    {
        OpenReady(videos.Counting);
        player.Play();
        h.Until(() => player.Control!.CurrentTimeMs >= 600, "0.6 s of playback");
        player.Pause();
        long at = player.Control!.CurrentTimeMs;
        h.SecondsWithDecoding(1);
        Assert.Equal(at, player.Control.CurrentTimeMs);
        player.Play();
        h.Until(() => player.Control.IsFinished, "the end");
    }

    [Fact]
    public void Play_after_the_end_starts_again_from_the_beginning()
    {
        OpenReady(videos.Counting);
        player.Control!.SeekTo(1800);
        player.Play();
        h.Until(() => player.Control.IsFinished, "the end");
        player.Play();
        Assert.False(player.Control.IsFinished);
        // No frame runs between Play and this check, so Play itself must have moved the time back
        // from the end.
        Assert.True(player.Control.CurrentTimeMs < 100);
        h.Until(() => player.Control.CurrentTimeMs > 300, "playback from the start");
    }

    [Fact]
    public void A_path_with_spaces_and_quotes_is_passed_to_ffmpeg_as_it_is()
    {
        // Spaces, both kinds of quote and $(x) would be altered by a shell or by arguments joined
        // into one string.
        var odd = Path.Combine(videos.Folder, "it's \"odd\" $(x).mp4");
        File.Copy(videos.Counting, odd, overwrite: true);
        OpenReady(odd);
        Assert.Equal(VideoState.Ready, player.State);
    }

    /// <summary>
    /// Theory data is static and cannot reach the fixture's paths, so each row names a kind that
    /// the test turns into a path, along with text the log line must hold.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "missing", "no such file" },
        { "not a video", "" },
        { "sound only", "no picture stream" },
        { "relative path", "not an absolute path" },
        { "cut before its index", "" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_cannot_play_gives_the_error_state_and_a_log_line(string kind, string reason)
    {
        string file = kind switch
        {
            "missing" => Path.Combine(videos.Folder, "absent.mp4"),
            "not a video" => videos.NotAVideo,
            "sound only" => videos.SoundOnly,
            "cut before its index" => videos.CutBeforeIndex,
            _ => "dlc/1_EN.mp4",
        };
        player.Open(file);
        // Play is asked for before the failure is known; the request must not leave the player
        // playing once the error state comes.
        player.Play();
        h.Until(() => player.State == VideoState.Error, "the error state");
        h.Frames(10);
        Assert.NotNull(player.Control);
        Assert.False(player.Control!.CanPlay);
        Assert.False(player.IsPlaying);
        Assert.Contains(h.Errors, e => e.Contains(file, StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_cut_short_plays_what_it_has_and_finishes()
    {
        OpenReady(videos.CutAfterIndex);
        player.Play();
        h.Until(() => player.Control!.IsFinished, "the end of the cut file");
        // Half of the file's bytes are gone, so some pictures must show but not all 20. The time
        // still ends at the full duration found on opening.
        Assert.InRange(player.Playback.FramesShown, 2, TestVideos.Frames - 1);
        Assert.Equal(player.Info.DurationMs, player.Control!.CurrentTimeMs);
    }

    [Fact]
    public void Opening_another_file_replaces_the_first()
    {
        OpenReady(videos.Counting);
        player.Play();
        h.SecondsWithDecoding(0.5);
        // There is no Close in between: Open must replace a playing video, even with a file that
        // fails, and leave the player able to open a good one from time 0.
        player.Open(videos.NotAVideo);
        h.Until(() => player.State == VideoState.Error, "the error state");
        OpenReady(videos.Counting);
        Assert.Equal(0, player.Control!.CurrentTimeMs);
    }
}
