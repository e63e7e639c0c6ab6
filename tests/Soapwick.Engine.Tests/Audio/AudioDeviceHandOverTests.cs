/*
 * Plays sources through a recording device, whose voices are kept in creation order, and compares
 * what those voices were told with what the sources report. The device is handed to the audio
 * module either before playback, to watch volume and mute, or in the middle of it, to watch voices
 * move over from the silent backend. Time advances through harness frames, 60 to the second.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Audio;

/// <summary>Volume and mute as the device sees them, and sources moving to a device that opens late.</summary>
public class AudioDeviceHandOverTests : IDisposable
{
    readonly Harness h = Harness.Boot();
    readonly RecordingBackend device = new();

    public void Dispose() => h.Dispose();

    AudioSource Source(string name, float seconds)
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = AudioClip.Silence(name, seconds);
        return s;
    }

    [Fact]
    public void Each_source_has_its_own_volume_and_mute_sends_silence_without_stopping()
    {
        AudioModule.Current.UseDevice(device);
        var music = Source("music", 5f);
        var click = Source("click", 5f);
        music.Volume = 0.4f;
        click.Volume = 0.7f;
        music.Play();
        click.Play();
        Assert.Equal([0.4f, 0.7f], device.Voices.Select(v => v.Volume));

        // Mute changes what the voice hears and leaves the source running: 30 frames later its
        // time has still advanced by 0.5 s.
        music.Mute = true;
        Assert.Equal([0f, 0.7f], device.Voices.Select(v => v.Volume));
        h.Frames(30);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.5f, music.Time, 0.02f);

        // A volume set while muted must not reach the voice, yet it has to be remembered, since
        // unmuting sends 0.9 and not the earlier 0.4.
        music.Volume = 0.9f;
        Assert.Equal(0f, device.Voices[0].Volume);
        music.Mute = false;
        Assert.Equal(0.9f, device.Voices[0].Volume);
    }

    /// <summary>
    /// NaN needs a case of its own, because it fails every comparison and an ordinary clamp would
    /// pass it on.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_between_0_and_1(float given, float kept)
    {
        var s = Source("s", 1f);
        s.Volume = given;
        Assert.Equal(kept, s.Volume);
    }

    [Fact]
    public void A_device_offered_after_start_takes_over_playing_sources_at_their_position()
    {
        var music = Source("music", 4f);
        music.Play();
        var paused = Source("paused", 4f);
        paused.Play();
        h.Frames(60);
        paused.Pause();
        Assert.IsType<SilentAudioBackend>(AudioModule.Current.Backend);

        AudioModule.Current.UseDevice(device);
        Assert.Same(device, AudioModule.Current.Backend);
        // The paused source gets a voice on the new device too, so it can keep its 1 s position
        // without starting to play.
        Assert.Equal(2, device.Voices.Count);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Time, 0.02f);
        Assert.False(paused.IsPlaying);
        Assert.Equal(1f, paused.Time, 0.02f);
        h.Frames(60);
        // A moved voice starts again on the new device, so it may lose the frame in which it moved.
        Assert.InRange(music.Time, 1.95f, 2.01f);
        Assert.Equal(1f, paused.Time, 0.02f);
        Assert.True(h.LogContains("Audio: playing through the recording device"));
    }
}
