namespace Soapwick.Engine;

/// <summary>
/// One running tween. Settings chain (<c>Tween.Float(0, 1, 2, v => ...).SetEase(Ease.OutBack).SetId("pop")</c>)
/// and may be changed until the tween starts moving. A frame task waits for it with
/// <c>yield return tween.Completion</c>, which ends when the tween finishes, is cancelled or loses its target.
/// </summary>
public sealed class TweenHandle
{
    readonly Action<float> apply;
    readonly Func<bool>? targetAlive;
    Action? onUpdate, onComplete;
    internal readonly int createdFrame;
    float elapsed, delayLeft;
    bool started;

    internal TweenHandle(float seconds, Action<float> apply, Func<bool>? targetAlive, int createdFrame)
    {
        Duration = Math.Max(0f, seconds);
        this.apply = apply;
        this.targetAlive = targetAlive;
        this.createdFrame = createdFrame;
    }

    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public float Delay { get; private set; }
    public string? Id { get; private set; }
    /// <summary>Whether it runs on unscaled time (still moving while the time scale is 0).</summary>
    public bool Unscaled { get; private set; }
    /// <summary>Linear progress from 0 to 1.</summary>
    public float Progress { get; private set; }
    /// <summary>Eased progress (outside 0..1 for back and punch easings).</summary>
    public float EasedProgress { get; private set; }
    /// <summary>True once it reached its end value and called its completion.</summary>
    public bool IsCompleted { get; private set; }
    /// <summary>True once it completed, was cancelled or its target was destroyed.</summary>
    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;

    /// <summary>Yield it from a frame task to wait for the tween's end.</summary>
    public Wait Completion => Wait.Until(() => IsDone);

    public TweenHandle SetEase(Ease ease) { Ease = ease; return this; }
    public TweenHandle SetDelay(float seconds) { Delay = Math.Max(0f, seconds); delayLeft = Delay; return this; }
    public TweenHandle SetId(string? id) { Id = id; return this; }
    public TweenHandle SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    /// <summary>Called after each step's value is applied.</summary>
    public TweenHandle OnUpdate(Action action) { onUpdate += action; return this; }
    /// <summary>Called once, after the last value is applied; not called when cancelled.</summary>
    public TweenHandle OnComplete(Action action) { onComplete += action; return this; }

    /// <summary>Stops it where it is, without its completion callback.</summary>
    public void Cancel() => IsDone = true;

    /// <summary>Advances by <paramref name="delta"/> seconds; false once it is done.</summary>
    internal bool Advance(float delta)
    {
        if (IsDone) return false;
        if (targetAlive != null && !targetAlive()) { IsDone = true; return false; }
        if (delayLeft > 0)
        {
            delayLeft -= delta;
            if (delayLeft > 1e-6f) return true; // float steps of the delay leave crumbs
            delta = -delayLeft;
            delayLeft = 0;
        }
        if (!started) { started = true; Apply(0f); delta = Math.Max(0f, delta); }
        elapsed += delta;
        float t = Duration <= 0 ? 1f : Math.Min(1f, elapsed / Duration);
        Apply(t);
        if (IsDone) return false; // cancelled from its own update
        if (t >= 1f)
        {
            IsDone = true;
            IsCompleted = true;
            onComplete?.Invoke();
            return false;
        }
        return true;
    }

    void Apply(float t)
    {
        Progress = t;
        EasedProgress = Easing.Evaluate(Ease, t);
        apply(EasedProgress);
        onUpdate?.Invoke();
    }

    public override string ToString() => $"Tween {Id ?? "(no id)"} {Progress:0.00} of {Duration}s";
}
