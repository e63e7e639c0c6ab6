using Raylib_cs;
using Soapwick.Engine;
using RL = Raylib_cs.Raylib;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// Sources on Raylib's sound device. Short clips are decoded once into a Sound and each voice plays an alias of it
/// (shared samples, own volume and state); long clips, and any clip started part-way through, stream from their
/// file as Music. Every call happens on the main thread.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips at least this long stream instead of being decoded whole.</summary>
    public const float StreamFromSeconds = 8f;

    readonly Dictionary<AudioClip, Sound> sounds = new();
    // Released clips whose samples a voice still plays: unloaded once none plays them.
    readonly HashSet<AudioClip> releasing = new();
    readonly List<RaylibVoice> voices = new();
    readonly List<RaylibPcmStream> streams = new();

    public RaylibAudioBackend() => Mix = DeviceMix.Attach();

    public string Name => "sound device";

    /// <summary>The limiter the device's whole mix passes through; its gain is the mix's master gain.</summary>
    public MixLimiter Mix { get; }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        releasing.Remove(clip);
        var voice = new RaylibVoice(clip, this);
        voices.Add(voice);
        return voice;
    }

    public IPcmStream? OpenStream(int sampleRate, int channels)
    {
        var stream = RaylibPcmStream.Open(sampleRate, channels, this);
        if (stream == null) return null;
        streams.Add(stream);
        if (suspended) stream.Hold(true);
        return stream;
    }

    float masterGain = 1f;
    bool suspended;

    /// <summary>The user's volume: the gain the mix's limiter applies to the whole mix before limiting.</summary>
    public float MasterGain
    {
        get => masterGain;
        set
        {
            masterGain = Math.Clamp(value, 0f, 1f);
            Mix.Gain = masterGain;
        }
    }

    public bool Suspended
    {
        get => suspended;
        set
        {
            if (suspended == value) return;
            suspended = value;
            foreach (var v in voices) v.Hold(value);
            foreach (var s in streams) s.Hold(value);
        }
    }

    public void Update(double unscaledDelta)
    {
        if (suspended) return;
        foreach (var v in voices) v.Update(unscaledDelta);
        if (releasing.Count > 0) FreeFinished();
    }

    /// <summary>Unloads released clips that no voice plays any more. A voice that finished is often kept by its source
    /// (a pooled effects source holds its last clip), so waiting for the voice to go could keep the samples for good.</summary>
    void FreeFinished()
    {
        foreach (var clip in releasing.ToArray())
        {
            if (voices.Any(v => v.Clip == clip && (v.IsPlaying || v.IsPaused))) continue;
            foreach (var v in voices)
                if (v.Clip == clip) v.DropSamples();
            Unload(clip);
        }
    }

    public void Shutdown()
    {
        DeviceMix.Detach();
        foreach (var v in voices.ToArray()) v.Dispose();
        foreach (var s in streams.ToArray()) s.Dispose();
        foreach (var s in sounds.Values) RL.UnloadSound(s);
        sounds.Clear();
    }

    /// <summary>The clip's samples on the device, loaded on first use; null when Raylib cannot read them.</summary>
    internal unsafe Sound? SoundFor(AudioClip clip)
    {
        // Asked for again: in use, no longer waiting to be freed.
        releasing.Remove(clip);
        if (sounds.TryGetValue(clip, out var cached)) return cached;
        Sound sound;
        if (clip.Pcm is { } pcm)
        {
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(pcm.Length / clip.Channels), SampleRate = (uint)clip.Frequency,
                    SampleSize = 16, Channels = (uint)clip.Channels, Data = data,
                };
                sound = RL.LoadSoundFromWave(wave);
            }
        }
        else if (clip.SourceFile != null) sound = RL.LoadSound(clip.SourceFile);
        else return null;
        if (!RL.IsSoundValid(sound))
        {
            Log.Error($"[Error] {clip}: the sound device cannot read it");
            return null;
        }
        sounds[clip] = sound;
        return sound;
    }

    /// <summary>Frees the decoded samples of released clips, at once or when no voice plays them any more.</summary>
    public void Release(IEnumerable<Asset> assets)
    {
        foreach (var clip in assets.OfType<AudioClip>())
        {
            if (!sounds.ContainsKey(clip)) continue;
            if (voices.Any(v => v.Clip == clip)) releasing.Add(clip);
            else Unload(clip);
        }
    }

    public int LoadedSounds => sounds.Count;
    /// <summary>The resource paths (or names) of the clips whose samples are on the device.</summary>
    public IReadOnlyList<string> LoadedNames() => sounds.Keys.Select(c => c.ResourcePath.Length > 0 ? c.ResourcePath : c.Name).ToList();

    void Unload(AudioClip clip)
    {
        if (sounds.Remove(clip, out var sound)) RL.UnloadSound(sound);
        releasing.Remove(clip);
    }

    internal void Remove(RaylibVoice voice)
    {
        voices.Remove(voice);
        if (releasing.Contains(voice.Clip) && !voices.Any(v => v.Clip == voice.Clip)) Unload(voice.Clip);
    }
    internal void Remove(RaylibPcmStream stream) => streams.Remove(stream);
}
