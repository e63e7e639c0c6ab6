namespace Soapwick.Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/> (the intro): prepare, play, stop, loop. Its frames are drawn over the whole
/// screen, or go into <see cref="TargetTexture"/> for a raw image to show when one is set. The sound goes to the
/// sound device when there is one.
/// </summary>
public sealed class VideoClipPlayer : Component, IFullScreenPicture
{
    readonly VideoPlayback playback = new();
    bool isLooping;

    public VideoClip? Clip { get; set; }
    public bool IsLooping
    {
        get => isLooping;
        set { isLooping = value; playback.Loop = value; }
    }
    public bool PlayOnAwake { get; set; }
    /// <summary>When set, frames go here and the player is not drawn full-screen.</summary>
    public Texture2D? TargetTexture { get; set; }
    public int Order { get; set; }
    public float Volume { get => playback.Volume; set => playback.Volume = value; }

    public bool IsPrepared => playback.IsPrepared;
    /// <summary>True from <see cref="Play"/> until the clip ends (unless it loops) or is stopped.</summary>
    public bool IsPlaying => playback.IsPlaying;
    public double Time => playback.CurrentSeconds;
    public double Length => playback.DurationSeconds;
    public VideoState State => playback.State;
    public VideoPlayback Playback => playback;

    public Texture2D? Picture => TargetTexture == null ? playback.Texture : null;
    public bool ShowsPicture => TargetTexture == null && IsActiveAndEnabled && playback.Texture != null
        && (playback.IsPlaying || playback.IsPrepared);

    /// <summary>Opens the clip and decodes its first frame; <see cref="IsPrepared"/> turns true when done.</summary>
    public void Prepare()
    {
        if (Clip == null)
        {
            Log.Error($"[Error] {SceneObject.Path}: video player has no clip to prepare");
            return;
        }
        if (playback.File == Clip.SourceFile && playback.State != VideoState.Closed) return;
        playback.Open(Clip.SourceFile, TargetTexture);
        playback.Loop = isLooping;
    }

    /// <summary>Plays from where it is, preparing first when needed.</summary>
    public void Play()
    {
        if (playback.State == VideoState.Closed || (Clip != null && playback.File != Clip.SourceFile)) Prepare();
        playback.Play();
    }

    public void Pause() => playback.Pause();

    /// <summary>Stops and goes back to the start; a later play prepares again.</summary>
    public void Stop() => playback.Close();

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => playback.Pause();

    protected internal override void OnDestroy() => playback.Dispose();
}
