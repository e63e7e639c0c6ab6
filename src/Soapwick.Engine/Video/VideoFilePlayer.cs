namespace Soapwick.Engine;

/// <summary>
/// Plays a video file from anywhere on disk (a downloaded one) into <see cref="Texture"/>, which a raw image shows.
/// <see cref="Control"/> is absent until a file is opened; a file that is missing or not a video leaves the player
/// in the error state with a log line.
/// </summary>
public sealed class VideoFilePlayer : Component
{
    readonly VideoPlayback playback = new();

    /// <summary>The file this player is meant to play; <see cref="Open"/> sets it too.</summary>
    public string VideoPath { get; set; } = "";
    public VideoFileControl? Control { get; private set; }
    public VideoFileInfo Info { get; }
    public Texture2D? Texture => playback.Texture;
    public VideoState State => playback.State;
    public string? Error => playback.Error;
    public bool IsPlaying => playback.IsPlaying;
    public float Volume { get => playback.Volume; set => playback.Volume = value; }
    public VideoPlayback Playback => playback;

    public VideoFilePlayer()
    {
        Info = new VideoFileInfo(playback);
    }

    /// <summary>Opens <paramref name="absolutePath"/>; it starts playing only with <paramref name="autoPlay"/>.</summary>
    public bool Open(string absolutePath, bool autoPlay = false)
    {
        VideoPath = absolutePath;
        Control = new VideoFileControl(playback);
        playback.Open(absolutePath);
        if (playback.State == VideoState.Error) return false;
        if (autoPlay) playback.Play();
        return true;
    }

    public void Play() => playback.Play();
    public void Pause() => playback.Pause();

    /// <summary>Stops decoding and removes the control object.</summary>
    public void Close()
    {
        playback.Close();
        Control = null;
    }

    protected internal override void OnDisable() => playback.Pause();

    protected internal override void OnDestroy() => playback.Dispose();
}

/// <summary>The file player's controls, present once a file is opened.</summary>
public sealed class VideoFileControl
{
    readonly VideoPlayback playback;
    internal VideoFileControl(VideoPlayback playback) => this.playback = playback;

    /// <summary>The file is probed and its first frame decoded.</summary>
    public bool CanPlay => playback.IsPrepared;
    /// <summary>Playback reached the end of the file.</summary>
    public bool IsFinished => playback.IsFinished;
    public long CurrentTimeMs => (long)Math.Round(playback.CurrentSeconds * 1000);
    /// <summary>Restarts decoding at <paramref name="milliseconds"/>, clamped to the file.</summary>
    public void SeekTo(long milliseconds) => playback.Seek(milliseconds / 1000.0);
}

/// <summary>What the opened file holds; zero until it has been probed.</summary>
public sealed class VideoFileInfo
{
    readonly VideoPlayback playback;
    internal VideoFileInfo(VideoPlayback playback) => this.playback = playback;

    public long DurationMs => playback.Info?.DurationMs ?? 0;
    public int Width => playback.Info?.Width ?? 0;
    public int Height => playback.Info?.Height ?? 0;
}
