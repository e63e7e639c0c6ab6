namespace Soapwick.Engine;

/// <summary>
/// The live picture of one camera, shown by a raw image through <see cref="Texture"/>. <see cref="Play"/> opens the
/// camera named by <see cref="DeviceName"/> (the first listed when empty); frames come in on a background thread and
/// the newest is put on the texture once a frame on the main thread. A camera that fails or disappears while playing
/// stops the texture with a log line. Until the first frame the size reads 16 × 16.
/// </summary>
public sealed class CameraTexture
{
    const int UnknownSize = 16;
    ICameraFeed? feed;
    byte[]? shown;
    bool playing;

    public CameraTexture() { }
    public CameraTexture(string deviceName) => DeviceName = deviceName;

    /// <summary>The cameras the host lists now; empty when it has none (or no camera provider is installed).</summary>
    public static CameraDevice[] Devices => CameraSystem.Current?.Provider?.Devices.ToArray() ?? [];

    /// <summary>The camera to open; a change takes effect at the next <see cref="Play"/>.</summary>
    public string DeviceName { get; set; } = "";
    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until the camera fails.</summary>
    public bool IsPlaying => playing;
    public int Width => Texture?.Width ?? UnknownSize;
    public int Height => Texture?.Height ?? UnknownSize;
    public bool VideoVerticallyMirrored => feed?.VerticallyMirrored ?? false;
    public int VideoRotationAngle => feed?.RotationAngle ?? 0;
    /// <summary>The frames; made with the first frame and kept (with its last picture) after a stop.</summary>
    public Texture2D? Texture { get; private set; }
    /// <summary>Frames put on the texture since it was made.</summary>
    public long FramesShown { get; private set; }
    /// <summary>Why the camera stopped by itself, when it did.</summary>
    public string? Error { get; private set; }

    public void Play()
    {
        if (playing) return;
        var system = CameraSystem.Current;
        var provider = system?.Provider;
        if (provider == null || provider.Devices.Count == 0)
        {
            Log.Error("[Error] camera: there is no camera to play");
            return;
        }
        if (DeviceName.Length == 0) DeviceName = provider.Devices[0].Name;
        try { feed = provider.Open(DeviceName); }
        catch (Exception ex) { Log.Exception(ex, $"camera {DeviceName}"); feed = null; }
        if (feed == null)
        {
            Log.Error($"[Error] camera: no camera named \"{DeviceName}\"");
            return;
        }
        Error = null;
        playing = true;
        system!.Track(this);
        Log.Info($"Camera {DeviceName} playing");
    }

    public void Stop()
    {
        if (!playing && feed == null) return;
        playing = false;
        CloseFeed();
        CameraSystem.Current?.Untrack(this);
        // The last picture stays on the GPU while it is drawn, and leaves it soon after it no longer is.
        if (Texture != null) EngineRuntime.Current?.Resources.Release(Texture);
    }

    /// <summary>Once a frame on the main thread: the newest frame onto the texture, or the stop of a failed camera.</summary>
    internal void Update()
    {
        if (feed == null) return;
        if (feed.TryTake(out var rgba))
        {
            int w = feed.Width, h = feed.Height;
            if (Texture == null) Texture = new Texture2D(w, h) { Name = "camera " + DeviceName };
            Texture.SetPixels(rgba, w, h);
            FramesShown++;
            if (shown != null && shown.Length == rgba.Length) feed.Return(shown);
            shown = rgba;
        }
        else if (feed.Ended)
        {
            Error = feed.Error ?? "the camera stopped";
            Log.Error($"[Error] camera {DeviceName}: {Error}");
            Stop();
        }
    }

    void CloseFeed()
    {
        var f = feed;
        feed = null;
        shown = null;
        f?.Dispose();
    }
}
