using System.Collections;

namespace Soapwick.Engine;

/// <summary>A routine that runs across frames, owned by a component. It ends when the routine returns, when it is
/// stopped, when its owner is destroyed or its owner's object is deactivated, or when the routine throws.</summary>
public sealed class FrameTask
{
    internal readonly IEnumerator routine;
    internal Wait? wait;
    internal int yieldedFrame;
    internal double deadline;
    internal bool done;

    internal FrameTask(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    /// <summary>The component that owns the task (null for tasks of the static runner).</summary>
    public Component? Owner { get; }

    /// <summary>The value the routine yielded last.</summary>
    public object? Current { get; internal set; }

    public bool IsDone => done;
    public bool IsRunning => !done;

    /// <summary>Ends the task; its routine's finally blocks run.</summary>
    public void Stop()
    {
        if (done) return;
        done = true;
        EngineRuntime.Current?.Tasks.Stopped();
        if (routine is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception ex) { Log.Exception(ex, Where); }
        }
    }

    internal string Where => Owner?.SceneObject == null ? "frame task" : $"{Owner.SceneObject.Path} {Owner.GetType().Name} frame task";
}
