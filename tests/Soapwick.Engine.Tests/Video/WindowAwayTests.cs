/*
 * Checks what happens to sound and video when the window loses focus or is minimised, and how the
 * master volume reaches the sound device. The main test starts music, an effect and a video, sends
 * the window away through the input queue, and compares their positions before, during and after.
 * The other two cover a focus notice that must not hold anything, and the gain passed to the
 * device. Each test has its own engine and recording device.
 */
using Soapwick.Engine;
using Soapwick.Engine.Tests.Audio;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Video;

/// <summary>A minimised or unfocused window holds music, effects and a playing video where they are; the components'
/// focus and pause steps run as before.</summary>
public class WindowAwayTests : IClassFixture<TestVideos>, IDisposable
{
    readonly TestVideos videos;
    readonly Harness h = Harness.Boot();
    /// <summary>
    /// Tests hand this device over themselves, because one first checks the gain on the backend in
    /// use before it.
    /// </summary>
    readonly RecordingBackend device = new();

    public WindowAwayTests(TestVideos videos) => this.videos = videos;

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Counts calls whatever their argument, so one leave and one return add two.
    /// </summary>
    sealed class StepCounter : Component
    {
        public int Focus, Pause;
        protected internal override void OnApplicationFocus(bool hasFocus) => Focus++;
        protected internal override void OnApplicationPause(bool paused) => Pause++;
    }

    /// <summary>
    /// Starts a silent clip of a real length, whose Time moves as sound would. PlayOnAwake is
    /// turned off so that the explicit Play is what starts it.
    /// </summary>
    AudioSource Source(string name, float seconds, bool loop)
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = AudioClip.Silence(name, seconds);
        s.Loop = loop;
        s.Play();
        return s;
    }

    [Theory]
    [InlineData("unfocused")]
    [InlineData("minimised")]
    public void Sound_and_a_playing_video_hold_while_the_window_is_away_and_go_on_where_they_were(string away)
    {
        AudioModule.Current.UseDevice(device);
        var steps = new SceneObject("Steps").AddComponent<StepCounter>();
        var music = Source("music", 30f, loop: true);
        var effect = Source("effect", 20f, loop: false);
        var player = new SceneObject("Player").AddComponent<VideoFilePlayer>();
        player.Open(videos.Counting, autoPlay: true);
        h.Until(() => player.Playback.CurrentSeconds > 0.3, "the video to play");

        // The two flags have opposite senses: leaving is true for a pause but false for focus.
        Action<InputFrame> leave = away == "minimised" ? f => f.PauseChanged = true : f => f.FocusChanged = false;
        Action<InputFrame> back = away == "minimised" ? f => f.PauseChanged = false : f => f.FocusChanged = true;
        h.Input.Enqueue(leave);
        h.Frames(1);
        Assert.True(h.Runtime.IsAway);
        Assert.True(device.Suspended);
        // Read after the frame that took in the change, so the exact comparisons below start from
        // positions already held. The 2 s stepped next would otherwise carry the video past its
        // end.
        double musicAt = music.Time, effectAt = effect.Time, videoAt = player.Playback.CurrentSeconds;
        long framesShown = player.Playback.FramesShown;
        // Wall time too: the video's decoder runs on its own meanwhile.
        for (int i = 0; i < 20; i++) { h.Seconds(0.1); Poll.Hold(10); }
        Assert.Equal(musicAt, music.Time);
        Assert.Equal(effectAt, effect.Time);
        Assert.Equal(videoAt, player.Playback.CurrentSeconds);
        Assert.Equal(framesShown, player.Playback.FramesShown);
        // Held, not stopped: the app's own checks still see them playing.
        Assert.True(music.IsPlaying && effect.IsPlaying && player.IsPlaying);

        h.Input.Enqueue(back);
        h.Frames(1);
        Assert.False(h.Runtime.IsAway);
        Assert.False(device.Suspended);
        h.Seconds(0.5);
        // The frame that brought the window back may count too, so about 0.5 to 0.52 s is
        // expected; time caught up from the absence would overshoot the range.
        Assert.InRange(music.Time, musicAt + 0.4, musicAt + 0.55);
        Assert.InRange(effect.Time, effectAt + 0.4, effectAt + 0.55);
        h.Until(() => player.Playback.CurrentSeconds > videoAt + 0.2, "the video to go on");
        Assert.Equal(1, away == "minimised" ? steps.Pause / 2 : steps.Focus / 2);
        Assert.True(h.LogContains($"The window is away ({(away == "minimised" ? "minimised" : "not focused")})"), string.Join("\n", h.LogLines));
        Assert.True(h.LogContains("The window is back"));
    }

    [Fact]
    public void A_platform_dialog_taking_the_focus_does_not_hold_the_sound()
    {
        var music = Source("music", 30f, loop: true);
        // This calls the runtime directly instead of queuing a window event, and must leave IsAway
        // false with the music running.
        h.Runtime.NotifyFocus(false);
        h.Seconds(0.5);
        Assert.False(h.Runtime.IsAway);
        Assert.InRange(music.Time, 0.45, 0.55);
        h.Runtime.NotifyFocus(true);
    }

    [Fact]
    public void The_master_volume_and_mute_reach_the_device_and_a_device_offered_later()
    {
        var audio = AudioModule.Current;
        audio.MasterVolume = 0.3f;
        Assert.Equal(0.3f, audio.Backend.MasterGain);
        audio.UseDevice(device);
        Assert.Equal(0.3f, device.MasterGain);
        audio.MasterMute = true;
        Assert.Equal(0f, device.MasterGain);
        // A volume set while muted is remembered but not passed on; it reaches the device when the
        // mute ends.
        audio.MasterVolume = 0.8f;
        Assert.Equal(0f, device.MasterGain);
        audio.MasterMute = false;
        Assert.Equal(0.8f, device.MasterGain);
        // Volumes above 1 are limited, so 7 reaches the device as 1.
        audio.MasterVolume = 7f;
        Assert.Equal(1f, device.MasterGain);
    }
}
