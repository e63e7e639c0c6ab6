/*
 * Drives the clip player through a whole engine, with a generated video stored as a resource.
 * xUnit makes a new instance of the class for each test, so each gets its own content folder,
 * engine and player, while the video itself is made once by the fixture. The tests step the engine
 * until the player reaches a state, then read the picture's grey level to tell which frame is
 * shown.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Video;

/// <summary>The intro's clip player: a clip from the resources, prepare, play to the end, loop, stop.</summary>
public class VideoClipPlayerTests : IClassFixture<TestVideos>, IDisposable
{
    readonly TestContent content = new();
    readonly Harness h;
    readonly VideoClipPlayer player;

    public VideoClipPlayerTests(TestVideos videos)
    {
        // The file is in place before the engine boots on the folder. Resources.Load below names
        // it without its extension.
        content.Bytes("Intro/Videos/Landscape/1560x720.mp4", File.ReadAllBytes(videos.Counting));
        h = Harness.Boot(content.Directory);
        player = new SceneObject("Video").AddComponent<VideoClipPlayer>();
        player.Clip = Resources.Load<VideoClip>("Intro/Videos/Landscape/1560x720");
    }

    public void Dispose()
    {
        // The engine goes first, as it works on the content folder that is deleted next.
        h.Dispose();
        content.Dispose();
    }

    [Fact]
    public void A_clip_loads_from_the_resources_and_a_missing_one_is_null()
    {
        Assert.NotNull(player.Clip);
        Assert.Equal("1560x720", player.Clip.Name);
        Assert.Null(Resources.Load<VideoClip>("Intro/Videos/Portrait/720x1560"));
    }

    [Fact]
    public void Prepare_then_play_runs_until_the_clip_ends_and_shows_full_screen_meanwhile()
    {
        Assert.False(player.ShowsPicture);
        player.Prepare();
        h.Until(() => player.IsPrepared, "the clip to be prepared");
        Assert.False(player.IsPlaying);
        Assert.True(player.ShowsPicture);
        Assert.Equal((TestVideos.Width, TestVideos.Height), (player.Picture!.Width, player.Picture.Height));

        player.Play();
        Assert.True(player.IsPlaying);
        h.Until(() => !player.IsPlaying, "the end of the clip");
        // Frames count from 0, so the last of 20 is number 19, and it stays readable after
        // playback has ended.
        Assert.Equal(TestVideos.Frames - 1, TestVideos.FrameShown(player.Picture!));
        Assert.Equal(player.Length, player.Time, 0.001);
    }

    [Fact]
    public void Play_without_prepare_prepares_first()
    {
        player.Play();
        Assert.True(player.IsPlaying);
        h.Until(() => player.Time > 0.5, "playback");
        Assert.True(player.IsPrepared);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_keeps_playing()
    {
        player.IsLooping = true;
        player.Play();
        var shown = new List<int>();
        int version = -1;
        h.Until(() =>
        {
            // A changed version marks a new picture, so a frame that stays up for several engine
            // steps is noted once.
            if (player.Picture is { } p && p.Version != version)
            {
                version = p.Version;
                shown.Add(TestVideos.FrameShown(p));
            }
            // Going a few frames past one full round makes sure that an entry follows the last
            // frame, which the check at wrap + 1 reads.
            return shown.Count > TestVideos.Frames + 5;
        }, "a second round");
        Assert.True(player.IsPlaying);
        int wrap = shown.IndexOf(TestVideos.Frames - 1);
        Assert.True(wrap > 0);
        Assert.Equal(0, shown[wrap + 1]);
    }

    [Fact]
    public void Stop_ends_playback_and_forgets_the_preparation()
    {
        player.Play();
        h.Until(() => player.Time > 0.3, "playback");
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.False(player.IsPrepared);
        Assert.Equal(0, player.Time);
        // Gives a decoder that was still at work time to deliver something; playback must not come
        // back by itself.
        h.SecondsWithDecoding(0.2);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Frames_go_into_a_target_texture_instead_of_the_full_screen_picture()
    {
        var target = new Texture2D(4, 4);
        player.TargetTexture = target;
        player.Play();
        h.Until(() => player.Time > 0.5, "playback");
        Assert.False(player.ShowsPicture);
        // The 4 x 4 texture has taken on the size of the video.
        Assert.Equal((TestVideos.Width, TestVideos.Height), (target.Width, target.Height));
        // Just past 0.5 s the frame due is number 5; the range leaves some room around it.
        Assert.InRange(TestVideos.FrameShown(target), 4, 7);
    }
}
