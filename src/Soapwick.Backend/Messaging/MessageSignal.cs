namespace Soapwick.Backend.Messaging;

/// <summary>Wakes the long polls waiting in this process when a message was queued here. Messages queued by the
/// operator command (another process writing the store) are found by the polls' own re-reading.</summary>
public sealed class MessageSignal
{
    TaskCompletionSource next = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes at the next <see cref="Pulse"/>.</summary>
    public Task Next => Volatile.Read(ref next).Task;

    public void Pulse() => Interlocked.Exchange(ref next, new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
}
