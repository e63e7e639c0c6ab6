namespace Soapwick.Engine;

/// <summary>
/// What a frame task waits for. Routines yield these (or null for one frame, a <see cref="FrameTask"/>, an
/// <see cref="AsyncOperation"/> or a nested routine). A wait never ends in the frame it was yielded,
/// except <see cref="EndOfFrame"/>, which ends after this frame's late steps.
/// </summary>
public abstract class Wait
{
    internal Wait() { }

    /// <summary>The next frame.</summary>
    public static readonly Wait NextFrame = new FramesWait(1);
    /// <summary>The end of this frame, after late steps and before drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    public static Wait Frames(int count) => count <= 1 ? NextFrame : new FramesWait(count);
    /// <summary>Seconds of scaled time: frozen while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, real: false);
    /// <summary>Seconds of unscaled time, which goes on while the time scale is 0.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, real: true);
    /// <summary>Until the condition is true; checked once a frame from the next frame on.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, until: true);
    /// <summary>While the condition is true; checked once a frame from the next frame on.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, until: false);
    public static Wait For(FrameTask task) => new TaskWait(task);
    public static Wait For(AsyncOperation operation) => new OperationWait(operation);

    /// <summary>Called when the wait is yielded; the returned deadline is kept by the waiting task, so one wait
    /// object can be yielded again and again.</summary>
    internal virtual double Begin(FrameClock clock) => 0;
    /// <summary>True once the task may go on.</summary>
    internal abstract bool IsOver(FrameClock clock, int yieldedFrame, double deadline);
}

sealed class FramesWait(int frames) : Wait
{
    internal override bool IsOver(FrameClock clock, int yieldedFrame, double deadline) => clock.FrameCount - yieldedFrame >= frames;
    public override string ToString() => $"Wait.Frames({frames})";
}

sealed class EndOfFrameWait : Wait
{
    internal override bool IsOver(FrameClock clock, int yieldedFrame, double deadline) => false; // resumed by the scheduler's end-of-frame pass
    public override string ToString() => "Wait.EndOfFrame";
}

sealed class SecondsWait(float seconds, bool real) : Wait
{
    public float Duration => seconds;

    internal override double Begin(FrameClock clock) => (real ? clock.UnscaledTime : clock.Time) + seconds;

    internal override bool IsOver(FrameClock clock, int yieldedFrame, double deadline) =>
        clock.FrameCount > yieldedFrame && (real ? clock.UnscaledTime : clock.Time) >= deadline - 1e-9;

    public override string ToString() => real ? $"Wait.RealSeconds({seconds})" : $"Wait.Seconds({seconds})";
}

sealed class ConditionWait(Func<bool> condition, bool until) : Wait
{
    internal override bool IsOver(FrameClock clock, int yieldedFrame, double deadline) =>
        clock.FrameCount > yieldedFrame && condition() == until;
    public override string ToString() => until ? "Wait.Until(...)" : "Wait.While(...)";
}

sealed class TaskWait(FrameTask task) : Wait
{
    public FrameTask Task => task;
    internal override bool IsOver(FrameClock clock, int yieldedFrame, double deadline) => task.IsDone;
}

sealed class OperationWait(AsyncOperation operation) : Wait
{
    internal override bool IsOver(FrameClock clock, int yieldedFrame, double deadline) => clock.FrameCount > yieldedFrame && operation.IsDone;
}
