namespace Soapwick.Engine;

/// <summary>
/// Work that completes off the frame loop (a web request, a file write, a background scene load).
/// Background threads report progress and completion here; a frame task waits for it with
/// <c>yield return operation</c> and resumes on the main thread in the first frame after it is done.
/// </summary>
public class AsyncOperation
{
    volatile bool isDone;
    float progress;

    /// <summary>True once the work has finished, whether it succeeded or not.</summary>
    public bool IsDone => isDone;

    /// <summary>From 0 to 1. Readable from any thread.</summary>
    public float Progress
    {
        get => Volatile.Read(ref progress);
        protected set => Volatile.Write(ref progress, value);
    }

    /// <summary>Marks the operation finished; safe from any thread. Subclasses publish their results before calling it.</summary>
    protected void Complete()
    {
        Progress = 1f;
        isDone = true;
    }

    /// <summary>An operation that is already finished, for code paths that have nothing to wait for.</summary>
    public static AsyncOperation Done()
    {
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }
}
