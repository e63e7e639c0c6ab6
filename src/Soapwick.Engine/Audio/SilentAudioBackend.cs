namespace Soapwick.Engine;

/// <summary>
/// Plays nothing but keeps the same timing as a sound device: a voice advances by the frame's unscaled time and
/// stops at its clip's end unless it loops. Used headless and when no sound device could be opened.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly List<SilentVoice> voices = new();

    public string Name => "silent";

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var voice = new SilentVoice(clip, this);
        voices.Add(voice);
        return voice;
    }

    public IPcmStream? OpenStream(int sampleRate, int channels) => null;

    public float MasterGain { get; set; } = 1f;
    public bool Suspended { get; set; }

    public void Update(double unscaledDelta)
    {
        if (Suspended) return;
        foreach (var v in voices) v.Advance(unscaledDelta);
    }

    public void Shutdown() => voices.Clear();

    internal void Remove(SilentVoice voice) => voices.Remove(voice);

    internal sealed class SilentVoice(AudioClip clip, SilentAudioBackend owner) : IAudioVoice
    {
        bool playing, paused;
        // A voice started this frame is not advanced by the frame it started in.
        bool startedThisFrame;

        public AudioClip Clip => clip;
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1f;
        public bool IsPlaying => playing && !paused;
        public bool IsPaused => playing && paused;
        public double Time { get; private set; }

        public void Play(double seconds)
        {
            Time = Math.Clamp(seconds, 0, clip.Length);
            playing = clip.Length > 0;
            paused = false;
            startedThisFrame = true;
        }

        public void Pause() { if (playing) paused = true; }
        public void Resume() { if (playing) paused = false; }

        public void Stop()
        {
            playing = paused = false;
            Time = 0;
        }

        internal void Advance(double delta)
        {
            if (startedThisFrame) { startedThisFrame = false; return; }
            if (!playing || paused) return;
            double t = Time + delta;
            if (t >= clip.Length)
            {
                if (Loop && clip.Length > 0) t %= clip.Length;
                else
                {
                    // Ends like a device voice: not playing, position back at the start.
                    playing = false;
                    t = 0;
                }
            }
            Time = t;
        }

        public void Dispose() => owner.Remove(this);
    }
}
