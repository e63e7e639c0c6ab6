using System.Runtime.CompilerServices;
using Soapwick.Engine;

namespace Soapwick.HostBridge;

/// <summary>
/// One call of the messaging client (subscribe, unsubscribe, the dependency check). A frame task can yield it; an
/// async method can await it, and then goes on on the main thread in the frame after it finished. A failure does
/// not throw into the awaiting code by itself: <see cref="ThrowIfFailed"/> (or awaiting <see cref="Checked"/>) does.
/// </summary>
public class MessagingOperation : AsyncOperation
{
    /// <summary>Why it failed, or null once it succeeded.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error == null;

    /// <summary>Finishes the operation from any thread; <paramref name="error"/> null means success.</summary>
    public void Finish(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        Complete();
        Action[] waiting;
        lock (continuations) { waiting = continuations.ToArray(); continuations.Clear(); }
        foreach (var c in waiting) PlatformMainThread.Post(c);
    }

    readonly List<Action> continuations = new();

    void OnCompleted(Action continuation)
    {
        lock (continuations)
        {
            if (!IsDone) { continuations.Add(continuation); return; }
        }
        PlatformMainThread.Post(continuation);
    }

    public void ThrowIfFailed()
    {
        if (Error != null) throw new MessagingException(Error);
    }

    /// <summary>Awaiting this throws <see cref="MessagingException"/> when the operation failed.</summary>
    public Awaiter Checked => new(this, check: true);

    public Awaiter GetAwaiter() => new(this, check: false);

    public readonly struct Awaiter(MessagingOperation operation, bool check) : INotifyCompletion
    {
        public bool IsCompleted => operation.IsDone;
        public void OnCompleted(Action continuation) => operation.OnCompleted(continuation);
        public Awaiter GetAwaiter() => this;
        public MessagingOperation GetResult()
        {
            if (check) operation.ThrowIfFailed();
            return operation;
        }
    }
}

/// <summary>The dependency check; <see cref="Status"/> is final once it is done.</summary>
public sealed class DependencyCheck : MessagingOperation
{
    public DependencyStatus Status { get; private set; } = DependencyStatus.UnavailableOther;

    public void Finish(DependencyStatus status, string? error = null)
    {
        Status = status;
        Finish(status == DependencyStatus.Available ? null : error ?? status.ToString());
    }
}

/// <summary>Whether the messaging client can work on this device, as the hosted client reports it.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

public sealed class MessagingException(string message) : Exception(message);
