/*
 * Tests the video scene with real short videos copied into the player's download folder. The
 * helper writes the files and sets the starting index before the app starts, since the scene
 * begins to play as soon as it is entered. The tests then step the harness and watch which file
 * the player has open, the static index of the current video, and the positions of the two panels.
 * Indexes count from 0 while file names count from 1, so index 2 plays 3_EN.mp4.
 */
using Quillon.Dev;
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.media;

public class VideoControllerTests
{
    // Six-second song videos the content build makes for the services.
    static string BuiltVideo(int id) => Path.Combine(AppBoot.RepoContent, "backend", "videos", $"{id}_EN.mp4");

    /// <summary>The shipped video scene entered with <paramref name="index"/>, over the harness's data folder with
    /// the given files in dlc/.</summary>
    static Harness Enter(int index, params (int Id, byte[]? Bytes)[] files) => Enter(index, 1560, 720, files);

    static Harness Enter(int index, int width, int height, params (int Id, byte[]? Bytes)[] files) =>
        AppBoot.Boot(AppBoot.RepoContent, "VideoScene", width: width, height: height, language: "en", beforeStart: rt =>
        {
            // The index is static and read by the scene, so it is set before the load and
            // overwrites what an earlier test left.
            GlobalSession.nVideoIndex = index;
            var dlc = Directory.CreateDirectory(Path.Combine(rt.Options.DataDirectory, "my_app_data", "dlc")).FullName;
            // Null bytes stand for the good built video of that id; other bytes are written as
            // they are, which is how a broken file gets in.
            foreach (var (id, bytes) in files)
                File.WriteAllBytes(Path.Combine(dlc, $"{id}_EN.mp4"), bytes ?? File.ReadAllBytes(BuiltVideo(id)));
        });

    static VideoController Controller(Harness h) => h.Get<VideoController>("VideoPlayer");

    /// <summary>Runs until the menu is loaded, noting each file the player opened.</summary>
    static List<string> PlayedUntilHome(Harness h, double realSeconds = 90)
    {
        var played = new List<string>();
        // The limit is in real time, because decoding runs on the machine's clock, and a stuck
        // player would otherwise keep this loop going for ever.
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (Scenes.ActiveSceneName != "MainScene")
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("still in the video scene after " + string.Join(", ", played));
            // The player can be inactive, gone or without a path while scenes change, and such
            // frames are skipped. A name is added only when it differs from the last one, so a
            // file open for many frames counts once, but one that returns later is listed again.
            if (SceneObject.FindIncludingInactive("VideoPlayer")?.GetComponent<VideoFilePlayer>() is { VideoPath.Length: > 0 } p
                && (played.Count == 0 || played[^1] != Path.GetFileName(p.VideoPath)))
                played.Add(Path.GetFileName(p.VideoPath));
            h.Frames(1);
        }
        return played;
    }

    [Fact]
    public void Entered_with_index_2_it_plays_2_3_0_1_and_then_goes_home()
    {
        using var h = Enter(2, (1, null), (2, null), (3, null), (4, null));
        h.Frames(1);
        Assert.True(h.Find("PauseBtn").ActiveInHierarchy);
        // Looked up through its parent because the play button is expected to be inactive while
        // the video plays.
        Assert.False(h.Find("ControllPanel").FindChild("PlayBtn")!.ActiveSelf);

        Assert.Equal(["3_EN.mp4", "4_EN.mp4", "1_EN.mp4", "2_EN.mp4"], PlayedUntilHome(h));
        // The index stays on the last video played, index 1 for 2_EN.mp4, and is not moved on when
        // the list ends.
        Assert.Equal(1, GlobalSession.nVideoIndex);
    }

    /// <summary>
    /// The index wraps in both directions: one back from 0 gives 3, and one on from 3 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 3)]
    [InlineData(3, 1, 0)]
    [InlineData(1, 1, 2)]
    [InlineData(2, -1, 1)]
    public void Jumps_wrap_around_the_four_videos(int from, int jump, int to)
    {
        using var h = Enter(from, (1, null), (2, null), (3, null), (4, null));
        h.Frames(1);
        Controller(h).JumpVideo(jump);
        Assert.Equal(to, GlobalSession.nVideoIndex);
        Assert.Equal($"{to + 1}_EN.mp4", Path.GetFileName(h.Get<VideoFilePlayer>("VideoPlayer").VideoPath));
    }

    /// <summary>
    /// Milliseconds are cut to whole seconds, so 59,999 shows 00:59 and not 01:00. Negative times
    /// show as zero, and there is no hours part: 6,000,000 ms is 6000 seconds, shown as 100:00.
    /// </summary>
    [Theory]
    [InlineData(125_400, "02:05")]
    [InlineData(59_999, "00:59")]
    [InlineData(60_000, "01:00")]
    [InlineData(0, "00:00")]
    [InlineData(-40, "00:00")]
    [InlineData(6_000_000, "100:00")]
    public void Times_show_as_minutes_and_seconds(long ms, string text) => Assert.Equal(text, VideoController.FormatTime(ms));

    [Fact]
    public void The_file_name_is_the_index_plus_one_and_the_upper_case_language_code()
    {
        using var h = AppBoot.Boot();
        // The path is built on the folder held by the downloader, so that folder has to be set
        // first.
        QLContentsDownloader.Instance.SettingDownloadInfo(null, "/data/my_app_data");
        Assert.Equal("/data/my_app_data/dlc/4_KO.mp4", VideoController.GetVideoPath(3, SystemLanguage.Korean));
        Assert.Equal("/data/my_app_data/dlc/1_EN.mp4", VideoController.GetVideoPath(0, SystemLanguage.English));
    }

    [Fact]
    public void A_missing_file_sends_the_child_home_at_once()
    {
        // Only 1_EN.mp4 exists, but index 1 needs 2_EN.mp4. The scene must leave for the menu and
        // not fall back on the file that is there.
        using var h = Enter(1, (1, null));
        h.Frames(3);
        h.WaitFor(() => Scenes.ActiveSceneName == "MainScene", what: "the menu");
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("cut")]
    public void A_file_that_cannot_be_played_is_logged_and_the_next_one_plays(string kind)
    {
        var whole = File.ReadAllBytes(BuiltVideo(1));
        // One case is text that is no video at all; the other is the first third of a real file,
        // which may still hold some pictures.
        var broken = kind == "garbage" ? System.Text.Encoding.ASCII.GetBytes("this is no video at all") : whole[..(whole.Length / 3)];
        using var h = Enter(0, (1, broken), (2, null));
        // Shortens the wait before a file counts as unplayable, so that the next video comes up
        // well within the 30 seconds allowed below.
        VideoController.fPlayableTimeout = 3;

        h.WaitFor(() =>
        {
            h.Frames(1);
            return Path.GetFileName(h.Get<VideoFilePlayer>("VideoPlayer").VideoPath) == "2_EN.mp4";
        }, 30, "the next video");
        h.Frames(1);
        // One frame later the good file must still be open, so the player did not skip over it as
        // well.
        Assert.Equal("2_EN.mp4", Path.GetFileName(h.Get<VideoFilePlayer>("VideoPlayer").VideoPath));
        // The broken video's index has to be off the play list, so it does not come round again.
        Assert.DoesNotContain(0, Controller(h).lstPlayList);
        // A cut file plays what it has and ends; one with no picture at all is given up with a log line.
        if (kind == "garbage") Assert.True(h.LogContains("[Error] video 1_EN.mp4 cannot be played"));
    }

    [Fact]
    public void Pausing_shows_the_play_button_and_stops_the_clock()
    {
        using var h = Enter(0, (1, null));
        var c = Controller(h);
        // Waits until the picture is really running and past 300 ms; a pause before that would
        // prove little, since the time could stand still for other reasons.
        h.WaitFor(() => { h.Frames(1); return c.mediaPlayer!.Control is { CanPlay: true } && c.mediaPlayer.Control.CurrentTimeMs > 300; }, 20, "playback");
        c.ChangePlayState();
        Assert.False(c.isPlay);
        Assert.True(c.playBtn!.ActiveSelf);
        Assert.False(c.pauseBtn!.ActiveSelf);
        var at = c.mediaPlayer!.Control!.CurrentTimeMs;
        h.Seconds(1);
        Assert.Equal(at, c.mediaPlayer.Control.CurrentTimeMs);
        // Whole seconds by integer division, as the label shows them. The fixed "00:0" works
        // because the video lasts six seconds, so there is only one digit.
        Assert.Equal("00:0" + at / 1000, c.currentTime!.Value);
    }

    [Theory]
    [InlineData(1560, 720)]  // the design's shape
    [InlineData(1024, 768)]  // squarer: the canvas grows taller than the design
    [InlineData(720, 1560)]  // portrait
    public void Panels_stay_while_the_child_keeps_touching_and_slide_out_three_seconds_after_the_last_touch(int width, int height)
    {
        using var h = Enter(0, width, height, (1, null), (2, null), (3, null), (4, null));
        var panel = (RectTransform)h.Find("ControllPanel").Transform;
        var slider = (RectTransform)h.Find("SliderPanel").Transform;
        // Screen rectangles have their origin at the bottom left.
        void AssertShown()
        {
            // Shown means flush with the window: the control panel's top on the upper edge and the
            // slider panel's bottom on the lower one, to within half a pixel.
            Assert.Equal(height, UiGeometry.ScreenRect(panel).YMax, 0.5f);
            Assert.Equal(0f, UiGeometry.ScreenRect(slider).Y, 0.5f);
        }
        h.Seconds(1);
        AssertShown();
        // The heights are given in the design's measure, and AnchoredY turns them into the panel's
        // position on the present canvas, which differs with the window's shape.
        Assert.Equal(VideoController.AnchoredY(panel, 651.5f), panel.AnchoredPosition.Y, 2);
        Assert.Equal(VideoController.AnchoredY(slider, -670f), slider.AnchoredPosition.Y, 2);

        // Three taps two seconds apart cover six seconds, twice the time to hide, so the panels
        // stay only if each tap starts the wait again.
        for (int i = 0; i < 3; i++)
        {
            h.Seconds(2);
            h.TapScreen(new System.Numerics.Vector2(width / 2f, height / 2f));
        }
        h.Seconds(2.5);
        AssertShown();
        // Now 3.7 seconds have passed since the last tap, which leaves 0.7 seconds for the slide
        // itself to finish.
        h.Seconds(1.2);
        Assert.Equal(VideoController.AnchoredY(panel, 800f), panel.AnchoredPosition.Y, 2);
        Assert.Equal(VideoController.AnchoredY(slider, -800f), slider.AnchoredPosition.Y, 2);
        // Gone from the window, with the buttons on them.
        Assert.True(UiGeometry.ScreenRect(panel).Y >= height, $"control panel at {UiGeometry.ScreenRect(panel)}");
        Assert.True(UiGeometry.ScreenRect(slider).YMax <= 0, $"slider panel at {UiGeometry.ScreenRect(slider)}");
        Assert.True(Controller(h).mtPanel!.Color.A < 0.05f);
    }

    [Fact]
    public void Panels_stay_while_the_video_is_paused_and_slide_out_three_seconds_after_it_plays_again()
    {
        using var h = Enter(0, (1, null), (2, null), (3, null), (4, null));
        var c = Controller(h);
        var panel = (RectTransform)h.Find("ControllPanel").Transform;
        float shown = VideoController.AnchoredY(panel, 651.5f), hidden = VideoController.AnchoredY(panel, 800f);
        h.Seconds(1);
        h.TapScreen(UiGeometry.ScreenRect((RectTransform)h.Find("PauseBtn").Transform).Center);
        Assert.False(c.isPlay);
        // Six seconds without a touch would hide the panels during playback; while paused they
        // must stay, with the shade behind them still opaque.
        h.Seconds(6);
        Assert.Equal(shown, panel.AnchoredPosition.Y, 2);
        Assert.True(c.mtPanel!.Color.A > 0.95f);

        c.ChangePlayState();
        // The panel has to be at its hidden height one second after play resumes; the assertion
        // does not wait out a further three seconds.
        h.Seconds(1);
        Assert.Equal(hidden, panel.AnchoredPosition.Y, 2);
    }
}
