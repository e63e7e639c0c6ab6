using System.Collections;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>The one audio service: a clip cache by resource path, looping music sources, and a pool of effect
/// sources reused instead of made per sound. Lives on its own kept object.
/// <para>A burst of one effect (a dozen germs leaving at once) is spread and thinned: starts of the same clip are
/// at least <see cref="SameClipSpacing"/> apart, and a start that would make more than <see cref="SameClipAtOnce"/>
/// of it sound at once is dropped. Stacked copies of one sound only add loudness, which the mix limiter would then
/// take out of everything else.</para></summary>
public class QLSoundManager : ComponentSingleton<QLSoundManager>
{
    public Dictionary<string, AudioClip?>? memorizedClip;
    public static SceneObject? soundObj;

    [ProcessStateReset]
    static void Reset() => soundObj = null;
    public Queue<AudioSource> audioBGMPool = new();
    public Queue<AudioSource> audiosPool = new();

    public const float SameClipSpacing = 0.09f;
    public const int SameClipAtOnce = 3;
    // Per effect clip, the app times at which its recent starts sound (or will): kept only while they sound, so a
    // start whose routine was stopped leaves nothing behind.
    readonly Dictionary<AudioClip, List<float>> bursts = new();

    protected override void Awake()
    {
        base.Awake();
        memorizedClip = new Dictionary<string, AudioClip?>();
        audioBGMPool = new Queue<AudioSource>();
        audiosPool = new Queue<AudioSource>();
        soundObj = SceneObject;
    }

    /// <summary>Cached clip of a path; a path that did not load is remembered as empty until unloaded.</summary>
    AudioClip? GetClip(string path)
    {
        memorizedClip ??= new Dictionary<string, AudioClip?>();
        if (memorizedClip.TryGetValue(path, out var cached)) return cached;
        var clip = QLResourceLoader.Load<AudioClip>(path);
        memorizedClip[path] = clip;
        return clip;
    }

    public void PlaySound(string path, float volume) => StartTask(PlaySoundOnce(GetClip(path), volume));

    public void PlaySound(AudioClip? clip, float volume) => StartTask(PlaySoundOnce(clip, volume));

    public IEnumerator PlaySoundOnce(AudioClip? clip, float volume)
    {
        if (clip == null || BurstSlot(clip) is not { } startAt) yield break;
        while (Time.UnscaledSeconds < startAt) yield return null;
        yield return PlayPooled(clip, volume);
    }

    /// <summary>When a new start of <paramref name="clip"/> may sound: now, or just after the last start of it; null
    /// when enough of it sounds already.</summary>
    float? BurstSlot(AudioClip clip)
    {
        float now = Time.UnscaledSeconds;
        if (!bursts.TryGetValue(clip, out var starts)) bursts[clip] = starts = new List<float>();
        starts.RemoveAll(t => t + Math.Max(clip.Length, SameClipSpacing) <= now);
        if (starts.Count >= SameClipAtOnce) return null;
        float at = starts.Count == 0 ? now : Math.Max(now, starts[^1] + SameClipSpacing);
        starts.Add(at);
        return at;
    }

    IEnumerator PlayPooled(AudioClip clip, float volume)
    {
        AudioSource source;
        if (audiosPool.Count > 0)
        {
            source = audiosPool.Dequeue();
            source.Enabled = true;
        }
        else
        {
            source = (soundObj ?? SceneObject).AddComponent<AudioSource>();
            source.PlayOnAwake = false;
        }
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        while (source.IsPlaying && source.Enabled) yield return null;
        if (source.Enabled && !source.IsDestroyed)
        {
            source.Clip = null;
            source.Enabled = false;
            audiosPool.Enqueue(source);
        }
        yield return null;
    }

    public IEnumerator PlaySoundASync(AudioClip? clip)
    {
        yield return PlaySoundOnce(clip, 1f);
    }

    /// <summary>
    /// Not an iterator itself, so the clip is looked up at the call, before the returned task first
    /// runs.
    /// </summary>
    public IEnumerator PlaySoundASync(string path) => PlaySoundASync(GetClip(path));

    /// <summary>
    /// Drops just the cache entry, so the next request loads the path again; this also gives a
    /// failed path another try.
    /// </summary>
    public void UnLoadSound(string path) => memorizedClip?.Remove(path);

    public void PlayBGM(string path) => PlayBGM(GetClip(path));

    public void PlayBGM(AudioClip? clip)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        audioBGMPool.Enqueue(source);
    }

    public void PlayFadeIO(string path, bool isBGM) => StartTask(CorSoundFadeInOut(path, isBGM));

    /// <summary>
    /// Fades the oldest music out while the new clip fades in, over about one second. With frames
    /// of 0.25 s the new volume goes 0, 0.25, 0.5, 0.75, 1, and the loop ends at t = 1.25.
    /// </summary>
    IEnumerator CorSoundFadeInOut(string path, bool isBGM)
    {
        AudioSource? previous = audioBGMPool.Count > 0 ? audioBGMPool.Dequeue() : null;
        var next = SceneObject.AddComponent<AudioSource>();
        next.Clip = GetClip(path);
        next.PlayOnAwake = false;
        next.Loop = isBGM;
        next.Volume = 0f;
        next.Play();
        // Queued before the fade starts, so StopBGM and PauseBGM can already reach the new music.
        if (isBGM) audioBGMPool.Enqueue(next);
        else audiosPool.Enqueue(next);
        float t = 0f;
        while (t <= 1f)
        {
            if (previous != null) previous.Volume = 1f - t;
            next.Volume = t;
            t += Time.DeltaTime;
            yield return null;
        }
        if (previous != null) SceneObject.Destroy(previous);
        previous = null;
        yield return null;
    }

    public void PauseBGM()
    {
        if (audioBGMPool.Count > 0) audioBGMPool.Peek().Pause();
    }

    public void ResumeBGM()
    {
        if (audioBGMPool.Count > 0) audioBGMPool.Peek().UnPause();
    }

    public void StopBGM()
    {
        while (audioBGMPool.Count > 0) Discard(audioBGMPool.Dequeue());
    }

    public void StopAllSound()
    {
        StopBGM();
        while (audiosPool.Count > 0) Discard(audiosPool.Dequeue());
    }

    /// <summary>
    /// Expects a source already taken off its queue, because the destroyed component must not be
    /// handed out again.
    /// </summary>
    static void Discard(AudioSource source)
    {
        source.Stop();
        source.Clip = null;
        SceneObject.Destroy(source);
    }

    public void MuteAllSound(bool isMute)
    {
        foreach (var s in audioBGMPool) s.Mute = isMute;
        foreach (var s in audiosPool) s.Mute = isMute;
    }

    /// <summary>The user's volume (0 to 1) for everything the app plays: music, effects and the sound of videos alike,
    /// sources made later included. It is the mix's master gain, on top of each source's own volume.</summary>
    public float MasterVolume
    {
        get => AudioModule.Current.MasterVolume;
        set => AudioModule.Current.MasterVolume = value;
    }

    /// <summary>The user's mute, for everything the app plays; unlike <see cref="MuteAllSound"/>, which sets the flags
    /// of the pooled sources only, it silences the mix itself and keeps <see cref="MasterVolume"/>.</summary>
    public bool MasterMute
    {
        get => AudioModule.Current.MasterMute;
        set => AudioModule.Current.MasterMute = value;
    }

    protected override void Update()
    {
        // M mutes and unmutes from the keyboard wherever the child is.
        if (Input.GetKeyDown(KeyCode.M)) Quillon.Dev.SoundSettings.SetMute(!Quillon.Dev.SoundSettings.Mute);
    }

    public string GetNameBGM() => audioBGMPool.Count > 0 ? audioBGMPool.Peek().Clip?.Name ?? "" : "";
}
