using System.Collections.Concurrent;
using Soapwick.Engine;

namespace Soapwick.HostBridge;

/// <summary>Work handed to the main thread from any thread, run at the start of the next frame by the platform's
/// pass. The messaging client's events and the continuations of its awaited operations run here.</summary>
public static class PlatformMainThread
{
    static readonly ConcurrentQueue<Action> pending = new();

    public static void Post(Action action) => pending.Enqueue(action);

    /// <summary>Runs what is queued now; what those actions post runs in the next frame.</summary>
    public static void Run()
    {
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "platform main-thread work"); }
        }
    }

    internal static void Clear() => pending.Clear();
}
