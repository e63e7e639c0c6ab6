namespace Soapwick.Engine;

/// <summary>Advances every open video once a frame on unscaled time, after the frame's steps have played or paused them;
/// while the window is away their clocks hold (a playing video still reads as playing, and goes on from the same
/// frame when the window is back).</summary>
public sealed class VideoModule : IEngineModule
{
    readonly List<VideoPlayback> playbacks = new();
    readonly List<VideoPlayback> walking = new(); // the frame's copy: a playback's events may open or close others
    readonly List<VideoAhead> ahead = new();
    EngineRuntime runtime = null!;
    bool wasAway;

    public void Install(EngineRuntime runtime)
    {
        this.runtime = runtime;
        VideoClip.Register();
        runtime.AddPass("video", Pass);
    }

    internal static VideoModule? Current => EngineRuntime.Current?.Module<VideoModule>();

    /// <summary>Opens <paramref name="file"/> ahead: probes it and starts its decoder in the background, so the first
    /// player that opens it shows its first frame at once. Safe before the frame loop runs and from any thread.</summary>
    public void OpenAhead(string file)
    {
        lock (ahead)
        {
            if (ahead.Any(a => a.File == file)) return;
            ahead.Add(VideoAhead.Start(file));
        }
    }

    /// <summary>The opening ahead of <paramref name="file"/>, still owned by the module, or null (for tests that wait
    /// on its decoding).</summary>
    internal VideoAhead? PeekAhead(string file)
    {
        lock (ahead) return ahead.Find(a => a.File == file);
    }

    /// <summary>The opening ahead of <paramref name="file"/>, now owned by the caller, or null.</summary>
    internal VideoAhead? TakeAhead(string file)
    {
        lock (ahead)
        {
            int i = ahead.FindIndex(a => a.File == file);
            if (i < 0) return null;
            var taken = ahead[i];
            ahead.RemoveAt(i);
            return taken;
        }
    }

    internal void Track(VideoPlayback playback) => playbacks.Add(playback);
    internal void Untrack(VideoPlayback playback) => playbacks.Remove(playback);

    void Pass()
    {
        if (ahead.Count > 0)
            lock (ahead)
            {
                // Nobody played it: its decoder and sound stop.
                foreach (var unused in ahead.Where(a => a.Expired).ToList())
                {
                    ahead.Remove(unused);
                    unused.Dispose();
                }
            }
        if (runtime.IsAway != wasAway)
        {
            wasAway = runtime.IsAway;
            foreach (var p in playbacks.Where(p => p.IsPlaying))
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Video {(wasAway ? "held at" : "goes on from")} {p.CurrentSeconds:0.000} s: {p.File}"));
        }
        double delta = runtime.IsAway ? 0 : runtime.Clock.UnscaledDeltaTime;
        bool away = runtime.IsAway;
        walking.Clear();
        walking.AddRange(playbacks);
        foreach (var p in walking)
        {
            // Not even looked at while away: its clock would follow the sound still heard in this frame.
            if (away && p.IsPlaying) continue;
            try { p.Update(delta); }
            catch (Exception ex) { Log.Exception(ex, $"video {p.File}"); }
        }
        walking.Clear();
    }
}
