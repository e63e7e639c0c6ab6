using System.Collections.Concurrent;
using Soapwick.Engine;

namespace Soapwick.HostBridge;

/// <summary>
/// Messages from the host side to a named scene object's method with one string argument. They may be sent from
/// any thread; they are delivered on the main thread at the start of the next frame, in the order sent.
/// </summary>
public static class HostMessages
{
    static readonly ConcurrentQueue<(string Target, string Method, string Argument)> pending = new();

    public static void Send(string objectName, string methodName, string argument) => pending.Enqueue((objectName, methodName, argument));

    public static int PendingCount => pending.Count;

    /// <summary>Delivers what is queued; a message to an object that does not exist is logged and dropped.</summary>
    public static void Deliver()
    {
        while (pending.TryDequeue(out var m))
        {
            var target = SceneObject.FindIncludingInactive(m.Target);
            if (target == null)
            {
                Log.Error($"[Error] Host message {m.Method} for \"{m.Target}\" dropped: no such object");
                continue;
            }
            target.SendMessage(m.Method, m.Argument);
        }
    }

    internal static void Clear() => pending.Clear();
}
