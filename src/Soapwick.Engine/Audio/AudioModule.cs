namespace Soapwick.Engine;

/// <summary>
/// The engine's sound: picks the backend (the window host's sound device when it offers one, else silent), logs
/// the choice once, and advances the backend once a frame after frame tasks have started and stopped sounds. It holds
/// the master volume and mute every sound is mixed at (sources, and the sound of videos), and holds all sound while
/// the window is away (<see cref="EngineRuntime.IsAway"/>).
/// </summary>
public sealed class AudioModule : IEngineModule
{
    IAudioBackend? backend;
    IAudioBackend? device;
    string? noDeviceReason;
    readonly HashSet<AudioSource> voiced = new();
    EngineRuntime runtime = null!;

    public void Install(EngineRuntime runtime)
    {
        this.runtime = runtime;
        AudioClip.Register();
        runtime.AddPass("audio", Pass);
    }

    /// <summary>The running engine's sound, for components.</summary>
    public static AudioModule Current => EngineRuntime.Require().Module<AudioModule>();

    /// <summary>The backend in use; chosen on first use.</summary>
    public IAudioBackend Backend => backend ??= Prepared(Choose());

    float masterVolume = 1f;
    bool masterMute;

    /// <summary>The gain of the whole mix, 0 to 1, on top of every source's own volume.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set { masterVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); ApplyMaster(); }
    }

    /// <summary>Silences the whole mix without forgetting <see cref="MasterVolume"/>.</summary>
    public bool MasterMute
    {
        get => masterMute;
        set { masterMute = value; ApplyMaster(); }
    }

    /// <summary>What the mix is played at now: the volume, or 0 when muted.</summary>
    public float MasterGain => masterMute ? 0f : masterVolume;

    void ApplyMaster()
    {
        if (backend != null) backend.MasterGain = MasterGain;
    }

    IAudioBackend Prepared(IAudioBackend b)
    {
        b.MasterGain = MasterGain;
        b.Suspended = runtime.IsAway;
        return b;
    }

    public bool HasDevice => Backend == device && device != null;

    IAudioBackend Choose()
    {
        if (device != null)
        {
            Log.Info($"Audio: playing through the {device.Name}");
            return device;
        }
        Log.Info($"Audio: silent playback on app time ({noDeviceReason ?? "no sound device in this host"})");
        return new SilentAudioBackend();
    }

    /// <summary>The window host offers its opened sound device. Sources that already play on the silent backend move
    /// to it at their current position.</summary>
    public void UseDevice(IAudioBackend deviceBackend)
    {
        device = deviceBackend;
        if (backend == null || backend == deviceBackend) return;
        var old = backend;
        backend = Prepared(deviceBackend);
        Log.Info($"Audio: playing through the {deviceBackend.Name} from now on");
        foreach (var source in voiced.ToList()) source.MoveVoice(deviceBackend);
        old.Shutdown();
    }

    /// <summary>The window host could not open a sound device; the reason goes into the one log line.</summary>
    public void DeviceUnavailable(string reason) => noDeviceReason = reason;

    /// <summary>The window host is closing its device: sources fall back to silent timing.</summary>
    public void ReleaseDevice(IAudioBackend deviceBackend)
    {
        if (device != deviceBackend) return;
        device = null;
        if (backend != deviceBackend) return;
        backend = Prepared(new SilentAudioBackend());
        foreach (var source in voiced.ToList()) source.MoveVoice(backend);
    }

    internal IAudioVoice CreateVoice(AudioSource source, AudioClip clip)
    {
        voiced.Add(source);
        return Backend.CreateVoice(clip);
    }

    internal void Forget(AudioSource source) => voiced.Remove(source);

    void Pass()
    {
        var b = Backend;
        if (b.Suspended != runtime.IsAway) b.Suspended = runtime.IsAway;
        b.Update(runtime.Clock.UnscaledDeltaTime);
    }
}
