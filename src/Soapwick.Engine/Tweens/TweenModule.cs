namespace Soapwick.Engine;

/// <summary>Advances every tween once a frame, after frame tasks. A tween created during a frame first moves
/// in the next frame, so a tween of s seconds takes s seconds of frames from the one it was made in.</summary>
public sealed class TweenModule : IEngineModule
{
    readonly List<TweenHandle> tweens = new();
    readonly List<TweenHandle> walking = new();
    static readonly Predicate<TweenHandle> isDone = t => t.IsDone;
    FrameClock clock = null!;

    public IReadOnlyList<TweenHandle> Running => tweens;

    public void Install(EngineRuntime runtime)
    {
        clock = runtime.Clock;
        runtime.AddPass("tweens", Step);
    }

    internal TweenHandle Add(TweenHandle tween)
    {
        tweens.Add(tween);
        return tween;
    }

    internal int CurrentFrame => clock.FrameCount;

    void Step()
    {
        // Callbacks may start or cancel tweens: walk a copy, drop the finished afterwards.
        walking.Clear();
        walking.AddRange(tweens);
        foreach (var t in walking)
        {
            if (t.IsDone || t.createdFrame >= clock.FrameCount) continue;
            try { t.Advance(t.Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime); }
            catch (Exception ex)
            {
                t.Cancel();
                Log.Exception(ex, $"tween {t.Id ?? "(no id)"}");
            }
        }
        walking.Clear();
        tweens.RemoveAll(isDone);
    }

    public bool IsRunning(string id) => tweens.Any(t => !t.IsDone && t.Id == id);

    public int Cancel(string id)
    {
        int n = 0;
        foreach (var t in tweens)
            if (!t.IsDone && t.Id == id) { t.Cancel(); n++; }
        return n;
    }

    public void CancelAll()
    {
        foreach (var t in tweens) t.Cancel();
    }
}
