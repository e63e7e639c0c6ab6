using Soapwick.Engine;

namespace Soapwick.Engine.Tests.Audio;

/// <summary>A stand-in sound device: silent timing, and what each voice was last told.</summary>
sealed class RecordingBackend : IAudioBackend
{
    readonly SilentAudioBackend timing = new();
    public readonly List<IAudioVoice> Voices = new();

    public string Name => "recording device";

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = timing.CreateVoice(clip);
        Voices.Add(v);
        return v;
    }

    public IPcmStream? OpenStream(int sampleRate, int channels) => null;
    public void Update(double unscaledDelta) => timing.Update(unscaledDelta);
    public void Shutdown() { }
}
