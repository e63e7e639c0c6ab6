namespace Soapwick.Engine;

/// <summary>Puts the newest frame of every playing camera on its texture once a frame, and holds the host's camera
/// provider.</summary>
public sealed class CameraSystem : IEngineModule
{
    readonly List<CameraTexture> playing = new();
    readonly List<CameraTexture> walking = new(); // the frame's copy: a texture's update may stop others

    /// <summary>The host's cameras; none when no host installed a provider.</summary>
    public ICameraProvider? Provider { get; set; }

    public void Install(EngineRuntime runtime)
    {
        runtime.AddPass("camera", Pass);
    }

    internal static CameraSystem? Current => EngineRuntime.Current?.Module<CameraSystem>();

    public int PlayingCount => playing.Count;

    internal void Track(CameraTexture texture)
    {
        if (!playing.Contains(texture)) playing.Add(texture);
    }

    internal void Untrack(CameraTexture texture) => playing.Remove(texture);

    void Pass()
    {
        walking.Clear();
        walking.AddRange(playing);
        foreach (var t in walking)
        {
            try { t.Update(); }
            catch (Exception ex) { Log.Exception(ex, $"camera {t.DeviceName}"); }
        }
        walking.Clear();
    }

    /// <summary>Stops every playing camera (the scene that owned them is gone).</summary>
    public void StopAll()
    {
        foreach (var t in playing.ToArray()) t.Stop();
    }
}
