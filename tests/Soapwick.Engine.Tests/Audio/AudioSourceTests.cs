/*
 * Drives audio sources through play, pause, stop, looping, seeking, disabling and clip changes,
 * and measures the outcome in harness frames. Each test makes a source with a silent clip of known
 * length, steps the harness, and either reads the source's state or counts the frames until it
 * ends. At 60 frames a second a clip of s seconds should last about 60 × s frames, and the ranges
 * allow a frame or so of slack.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Audio;

/// <summary>Sources on the silent backend keep a sound device's timing in app time (the harness steps 1/60 s).</summary>
public class AudioSourceTests : IDisposable
{
    readonly Harness h = Harness.Boot();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// PlayOnAwake is turned off before the clip is set, so playback begins when a test calls Play
    /// and frame counts start from there.
    /// </summary>
    AudioSource Source(float seconds, bool loop = false)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = AudioClip.Silence("tone", seconds);
        source.Loop = loop;
        return source;
    }

    /// <summary>
    /// Steps until the source stops and returns the frames that took, or 0 if it was not playing.
    /// The limit turns a source that never ends into a failed range check instead of a hang.
    /// </summary>
    int FramesWhilePlaying(AudioSource source, int limit = 10_000)
    {
        int frames = 0;
        while (source.IsPlaying && frames < limit)
        {
            h.Frames(1);
            frames++;
        }
        return frames;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2.25f)]
    public void A_source_plays_for_its_clips_length(float seconds)
    {
        var source = Source(seconds);
        source.Play();
        Assert.True(source.IsPlaying);
        int frames = FramesWhilePlaying(source);
        // For 2.25 s the expected count is 135, so 134 to 136 pass. A source that ran out reports
        // time 0, not its clip's length.
        Assert.InRange(frames, (int)Math.Round(seconds * 60) - 1, (int)Math.Round(seconds * 60) + 1);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Time_follows_the_frames_while_playing()
    {
        var source = Source(2f);
        source.Play();
        h.Frames(30);
        Assert.Equal(0.5f, source.Time, 0.02f);
        h.Frames(30);
        Assert.Equal(1.0f, source.Time, 0.02f);
    }

    [Fact]
    public void Pause_holds_the_position_and_un_pause_plays_the_rest()
    {
        var source = Source(1f);
        source.Play();
        h.Frames(18);
        source.Pause();
        float at = source.Time;
        Assert.False(source.IsPlaying);
        // Five seconds is far longer than the 1 s clip, so a position that crept on during the
        // pause would show.
        h.Seconds(5);
        Assert.Equal(at, source.Time);
        Assert.False(source.IsPlaying);

        source.UnPause();
        Assert.True(source.IsPlaying);
        int rest = FramesWhilePlaying(source);
        // 18 of the 60 frames were used before the pause, which leaves 42, give or take one.
        Assert.InRange(rest, 60 - 18 - 1, 60 - 18 + 1);
    }

    [Fact]
    public void Stop_ends_playback_and_the_next_play_starts_from_the_beginning()
    {
        var source = Source(1f);
        source.Play();
        h.Frames(40);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        h.Frames(5);
        Assert.False(source.IsPlaying);

        source.Play();
        // A full 60 frames, not the 20 that were left at the stop, shows that the position was
        // reset.
        Assert.InRange(FramesWhilePlaying(source), 59, 61);
    }

    [Fact]
    public void Un_pause_after_stop_does_not_restart()
    {
        var source = Source(1f);
        source.Play();
        h.Frames(10);
        source.Stop();
        source.UnPause();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_source_goes_on_past_its_end_until_stopped()
    {
        var source = Source(0.5f, loop: true);
        source.Play();
        // 1.6 s in a 0.5 s clip is three full rounds and 0.1 s of the fourth, which is where Time
        // should stand.
        h.Seconds(1.6);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.05f, 0.15f);
        // Turning Loop off lets the current round finish: 0.4 s remain, about 24 frames.
        source.Loop = false;
        Assert.InRange(FramesWhilePlaying(source), 23, 26);
    }

    [Fact]
    public void Disabling_stops_the_source_and_play_on_awake_starts_it_when_enabled()
    {
        var obj = new SceneObject("Music");
        // The object is inactive while the component is added, so play on awake cannot act before
        // the clip is in place.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = AudioClip.Silence("bgm", 3f);
        Assert.False(source.IsPlaying);

        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        h.Frames(30);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // With PlayOnAwake off, enabling has no reason to start playback. The time of 0 then shows
        // that disabling stopped the source and did not just pause it.
        source.PlayOnAwake = false;
        source.Enabled = true;
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var source = Source(2f);
        source.Play();
        h.Frames(10);
        source.Clip = AudioClip.Silence("other", 1f);
        Assert.False(source.IsPlaying);
        source.Play();
        // The new clip's 60 frames are expected, not the 110 that the old 2 s clip had left.
        Assert.InRange(FramesWhilePlaying(source), 59, 61);
    }

    [Fact]
    public void Setting_the_time_moves_a_playing_source_and_keeps_a_paused_one_paused()
    {
        var source = Source(2f);
        source.Play();
        h.Frames(6);
        source.Time = 1.5f;
        Assert.Equal(1.5f, source.Time, 0.001f);
        // From 1.5 s in a 2 s clip, 0.5 s or 30 frames remain.
        Assert.InRange(FramesWhilePlaying(source), 29, 31);

        source.Play();
        source.Pause();
        source.Time = 1.0f;
        h.Frames(10);
        Assert.False(source.IsPlaying);
        Assert.Equal(1.0f, source.Time, 0.001f);
    }

    [Fact]
    public void The_backend_choice_is_logged_once()
    {
        for (int i = 0; i < 3; i++) Source(0.2f).Play();
        h.Frames(3);
        Assert.Single(h.LogLines, l => l.Text.StartsWith("Audio: silent playback", StringComparison.Ordinal));
        Assert.IsType<SilentAudioBackend>(AudioModule.Current.Backend);
    }
}
