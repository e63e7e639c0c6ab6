using Soapwick.Backend.Store;

namespace Soapwick.Backend.Messaging;

/// <summary>
/// The wake of a store without notifications (SQLite): a message queued in this process wakes this process's
/// polls at once; one queued by another process writing the same file (the operator command) is found by the
/// polls' re-read every second.
/// </summary>
public sealed class MessageSignal(IMessagingStore store) : IMessageWake
{
    readonly WaitingPolls polls = new();

    public TimeSpan? Reread => TimeSpan.FromSeconds(1);

    public WaitingPoll Hold(long tokenId) => polls.Add(tokenId);

    public Task SentToTokenAsync(long tokenId, CancellationToken ct = default)
    {
        polls.Wake(tokenId);
        return Task.CompletedTask;
    }

    public async Task SentToTopicAsync(string topic, CancellationToken ct = default)
    {
        var waiting = polls.Tokens();
        if (waiting.Length == 0) return;
        foreach (var id in await store.FindSubscribersAsync(topic, waiting, ct)) polls.Wake(id);
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
