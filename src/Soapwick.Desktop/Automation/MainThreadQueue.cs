namespace Soapwick.Desktop.Automation;

/// <summary>Work handed from the automation server's threads to the frame loop, since engine state belongs to the
/// main thread. Runs in the input phase of each frame. Once closed (the program is quitting and no frame will run
/// again) queued and later work is cancelled instead of waiting for a frame that never comes.</summary>
public sealed class MainThreadQueue
{
    readonly Queue<(Action Run, Action Cancel)> queue = new();
    readonly object gate = new();
    bool closed;

    public Task<T> Invoke<T>(Func<T> work)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (closed) tcs.SetCanceled();
            else
                queue.Enqueue((() =>
                {
                    try { tcs.SetResult(work()); }
                    catch (Exception ex) { tcs.SetException(ex); }
                }, () => tcs.TrySetCanceled()));
        }
        return tcs.Task;
    }

    /// <summary>Cancels what is queued and everything asked for from now on.</summary>
    public void Close()
    {
        List<(Action Run, Action Cancel)> left;
        lock (gate)
        {
            closed = true;
            left = queue.ToList();
            queue.Clear();
        }
        foreach (var (_, cancel) in left) cancel();
    }

    public void RunPending()
    {
        while (true)
        {
            (Action Run, Action Cancel) next;
            lock (gate) if (!queue.TryDequeue(out next)) return;
            next.Run();
        }
    }
}
