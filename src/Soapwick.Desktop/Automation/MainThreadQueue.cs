namespace Soapwick.Desktop.Automation;

/// <summary>Work handed from the automation server's threads to the frame loop, since engine state belongs to the
/// main thread. Runs in the input phase of each frame.</summary>
public sealed class MainThreadQueue
{
    readonly Queue<Action> queue = new();
    readonly object gate = new();

    public Task<T> Invoke<T>(Func<T> work)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
            queue.Enqueue(() =>
            {
                try { tcs.SetResult(work()); }
                catch (Exception ex) { tcs.SetException(ex); }
            });
        return tcs.Task;
    }

    public void RunPending()
    {
        while (true)
        {
            Action? next;
            lock (gate) if (!queue.TryDequeue(out next)) return;
            next();
        }
    }
}
