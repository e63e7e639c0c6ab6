/*
 * Plays one clip for the backend, which updates the voice while sound is not suspended and drops
 * it from its list on Dispose. Play stops whatever ran before, then picks a route: a Music stream
 * read from the clip's file, or an alias of the Sound the backend keeps. The native handle is made
 * by the first Play that needs it and reused by later ones. The caller's pause and the backend's
 * hold are separate flags, and the device plays only while neither is set.
 */
using Raylib_cs;
using Soapwick.Engine;
using RL = Raylib_cs.Raylib;

namespace Soapwick.Engine.Raylib;

/// <summary>One source's clip on the device: an alias of the clip's Sound, or its own Music stream.</summary>
sealed class RaylibVoice(AudioClip clip, RaylibAudioBackend owner) : IAudioVoice
{
    Sound? alias;
    Music? music;
    bool playing, paused, held;
    double soundTime;
    float volume = 1f;
    bool loop;

    public AudioClip Clip => clip;

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            // Looping is a field of the Music struct, so the changed copy has to be stored back.
            if (music is { } m) music = m with { Looping = value };
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            if (alias is { } a) RL.SetSoundVolume(a, value);
            if (music is { } m) RL.SetMusicVolume(m, value);
        }
    }

    public bool IsPlaying => playing && !paused;
    public bool IsPaused => playing && paused;

    public double Time => music is { } m && playing ? RL.GetMusicTimePlayed(m) : playing ? soundTime : 0;

    /// <summary>
    /// A 3 s clip played from 0 uses an alias; from 1.5 s it streams, since only that route seeks.
    /// A clip without a source file never streams.
    /// </summary>
    bool Streams(double from) =>
        clip.SourceFile != null && (clip.Length >= RaylibAudioBackend.StreamFromSeconds || from > 0.001);

    public void Play(double seconds)
    {
        // Clears the state first, so a failed load below returns with the voice stopped.
        Stop();
        if (Streams(seconds))
        {
            if (music == null)
            {
                var m = RL.LoadMusicStream(clip.SourceFile!);
                if (!RL.IsMusicValid(m))
                {
                    Log.Error($"[Error] {clip}: the sound device cannot stream it");
                    return;
                }
                music = m with { Looping = loop };
            }
            RL.PlayMusicStream(music.Value);
            if (seconds > 0.001) RL.SeekMusicStream(music.Value, (float)seconds);
            RL.SetMusicVolume(music.Value, volume);
        }
        else
        {
            if (alias == null)
            {
                if (owner.SoundFor(clip) is not { } sound) return;
                alias = RL.LoadSoundAlias(sound);
            }
            RL.SetSoundVolume(alias.Value, volume);
            RL.PlaySound(alias.Value);
            soundTime = 0;
        }
        playing = true;
        paused = false;
        // Started during a hold, the voice counts as playing but stays silent until Hold(false)
        // resumes it.
        if (held) NativePause();
    }

    void NativePause()
    {
        if (music is { } m) RL.PauseMusicStream(m);
        if (alias is { } a) RL.PauseSound(a);
    }

    void NativeResume()
    {
        if (music is { } m) RL.ResumeMusicStream(m);
        if (alias is { } a) RL.ResumeSound(a);
    }

    /// <summary>The backend holds every sound while the window is away: the device stops playing this one, but its
    /// state (playing, paused, position) stays as it was.</summary>
    internal void Hold(bool hold)
    {
        if (held == hold) return;
        held = hold;
        // A voice the caller paused is already silent; Resume checks the hold flag later.
        if (!playing || paused) return;
        if (hold) NativePause(); else NativeResume();
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        NativePause();
    }

    public void Resume()
    {
        if (!playing || !paused) return;
        paused = false;
        if (!held) NativeResume();
    }

    public void Stop()
    {
        if (music is { } m) RL.StopMusicStream(m);
        if (alias is { } a) RL.StopSound(a);
        playing = paused = false;
        soundTime = 0;
    }

    public void Update(double delta)
    {
        if (!playing || paused) return;
        if (music is { } m)
        {
            // Raylib refills a stream's buffers only in this call; without it the sound runs dry.
            RL.UpdateMusicStream(m);
            if (!loop && !RL.IsMusicStreamPlaying(m)) { playing = false; }
            return;
        }
        if (alias is { } a)
        {
            // A Sound has no position to ask for; it is counted here and wrapped for a loop.
            soundTime += delta;
            if (!RL.IsSoundPlaying(a))
            {
                // A 2 s loop found finished at 2.01 s restarts with soundTime 0.01. The length
                // check keeps the remainder from becoming NaN.
                if (loop && clip.Length > 0)
                {
                    RL.PlaySound(a);
                    soundTime %= clip.Length;
                }
                else playing = false;
            }
        }
    }

    /// <summary>Lets go of the clip's decoded samples while it is not playing; the next play asks for them again.</summary>
    internal void DropSamples()
    {
        // The alias shares the Sound's samples, so the backend calls this before unloading them; a
        // voice without an alias is left alone.
        if (alias is not { } a) return;
        RL.StopSound(a);
        RL.UnloadSoundAlias(a);
        alias = null;
        playing = paused = false;
        soundTime = 0;
    }

    public void Dispose()
    {
        Stop();
        if (music is { } m) RL.UnloadMusicStream(m);
        if (alias is { } a) RL.UnloadSoundAlias(a);
        music = null;
        alias = null;
        // Comes last because the backend may now unload the Sound whose samples the alias used.
        owner.Remove(this);
    }
}
