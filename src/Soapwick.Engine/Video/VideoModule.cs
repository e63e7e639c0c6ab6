namespace Soapwick.Engine;

/// <summary>Advances every open video once a frame on unscaled time, after the frame's steps have played or paused them.</summary>
public sealed class VideoModule : IEngineModule
{
    readonly List<VideoPlayback> playbacks = new();
    readonly List<VideoPlayback> walking = new(); // the frame's copy: a playback's events may open or close others
    EngineRuntime runtime = null!;

    public void Install(EngineRuntime runtime)
    {
        this.runtime = runtime;
        VideoClip.Register();
        runtime.AddPass("video", Pass);
    }

    internal static VideoModule? Current => EngineRuntime.Current?.Module<VideoModule>();

    internal void Track(VideoPlayback playback) => playbacks.Add(playback);
    internal void Untrack(VideoPlayback playback) => playbacks.Remove(playback);

    void Pass()
    {
        double delta = runtime.Clock.UnscaledDeltaTime;
        walking.Clear();
        walking.AddRange(playbacks);
        foreach (var p in walking)
        {
            try { p.Update(delta); }
            catch (Exception ex) { Log.Exception(ex, $"video {p.File}"); }
        }
        walking.Clear();
    }
}
