namespace Soapwick.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> from its scene object. Disabling the source or deactivating its object stops it;
/// with <see cref="PlayOnAwake"/> it starts each time it becomes enabled with a clip.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? clip;
    IAudioVoice? voice;
    float volume = 1f;
    bool loop, mute;
    double startAt;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            DropVoice();
            clip = value;
        }
    }

    /// <summary>Linear gain from 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); ApplyVolume(); }
    }

    public bool Mute
    {
        get => mute;
        set { mute = value; ApplyVolume(); }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; if (voice != null) voice.Loop = value; }
    }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Sounding now: false when stopped, paused, finished, or the source is disabled.</summary>
    public bool IsPlaying => voice is { IsPlaying: true } && IsActiveAndEnabled;

    /// <summary>Seconds into the clip. Setting it while stopped chooses where the next <see cref="Play"/> starts.</summary>
    public float Time
    {
        get => voice is { IsPlaying: true } or { IsPaused: true } ? (float)voice.Time : (float)startAt;
        set
        {
            double t = clip == null ? 0 : Math.Clamp(value, 0, clip.Length);
            if (voice is { IsPlaying: true } or { IsPaused: true })
            {
                bool paused = voice.IsPaused;
                voice.Play(t);
                if (paused) voice.Pause();
            }
            else startAt = t;
        }
    }

    public void Play()
    {
        if (clip == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Info($"Audio: {SceneObject?.Path} is disabled and cannot play {clip.Name}");
            return;
        }
        voice ??= AudioModule.Current.CreateVoice(this, clip);
        voice.Loop = loop;
        ApplyVolume();
        voice.Play(startAt);
        startAt = 0;
    }

    public void Pause() => voice?.Pause();
    public void UnPause() => voice?.Resume();

    public void Stop()
    {
        voice?.Stop();
        startAt = 0;
    }

    void ApplyVolume()
    {
        if (voice != null) voice.Volume = mute ? 0f : volume;
    }

    internal void MoveVoice(IAudioBackend backend)
    {
        if (voice == null || clip == null) return;
        bool playing = voice.IsPlaying, paused = voice.IsPaused;
        double at = voice.Time;
        voice.Dispose();
        voice = backend.CreateVoice(clip);
        voice.Loop = loop;
        ApplyVolume();
        if (playing || paused) voice.Play(at);
        if (paused) voice.Pause();
    }

    void DropVoice()
    {
        if (voice == null) return;
        voice.Stop();
        voice.Dispose();
        voice = null;
        EngineRuntime.Current?.Module<AudioModule>().Forget(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => DropVoice();
}
