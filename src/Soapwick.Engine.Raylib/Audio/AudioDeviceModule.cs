using Soapwick.Engine;
using RL = Raylib_cs.Raylib;

namespace Soapwick.Engine.Raylib;

/// <summary>Opens Raylib's sound device when the window opens and offers it to the engine's sound; when no device
/// can be opened the engine keeps silent timing and says why in its one log line.</summary>
public sealed class AudioDeviceModule : IWindowModule
{
    RaylibAudioBackend? backend;
    AudioModule? audio;
    // Whether this module opened the device, and so closes it.
    bool opened;

    public void Install(EngineRuntime runtime)
    {
        audio = runtime.Module<AudioModule>();
        // The window host asks for the device as the window opens; asked again after a failure, every output would be
        // tried a second time for the same answer (and a second mixer would start if it were open).
        if (!SoundDevice.Asked)
        {
            SoundDevice.Open();
            opened = true;
        }
        if (!RL.IsAudioDeviceReady())
        {
            audio.DeviceUnavailable("no sound device could be opened");
            return;
        }
        backend = new RaylibAudioBackend();
        audio.UseDevice(backend);
        resources = runtime.Resources;
        resources.Released += OnReleased;
    }

    ResourceStore? resources;

    /// <summary>Clips whose decoded samples are on the sound device now.</summary>
    public int LoadedSounds => backend?.LoadedSounds ?? 0;
    public IReadOnlyList<string> LoadedNames() => backend?.LoadedNames() ?? [];

    void OnReleased(IReadOnlyList<Asset> assets) => backend?.Release(assets);

    public void Shutdown()
    {
        if (resources != null) resources.Released -= OnReleased;
        resources = null;
        if (backend != null)
        {
            audio?.ReleaseDevice(backend);
            backend.Shutdown();
            backend = null;
        }
        if (opened) SoundDevice.Close();
        opened = false;
    }
}
