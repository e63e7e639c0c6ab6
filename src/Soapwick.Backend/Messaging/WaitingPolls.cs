namespace Soapwick.Backend.Messaging;

/// <summary>The long polls held in this process, by the token each waits for, so that a message wakes only the
/// polls it is for.</summary>
public sealed class WaitingPolls
{
    readonly Lock gate = new();
    readonly Dictionary<long, List<WaitingPoll>> byToken = [];

    /// <summary>Registers a poll; dispose the result when the poll answers.</summary>
    public WaitingPoll Add(long tokenId)
    {
        var poll = new WaitingPoll(this, tokenId);
        lock (gate)
        {
            if (!byToken.TryGetValue(tokenId, out var list)) byToken[tokenId] = list = [];
            list.Add(poll);
        }
        return poll;
    }

    public void Wake(long tokenId)
    {
        WaitingPoll[] polls;
        lock (gate)
        {
            if (!byToken.TryGetValue(tokenId, out var list)) return;
            polls = [.. list];
        }
        foreach (var poll in polls) poll.Pulse();
    }

    /// <summary>Every poll reads again: after a lost connection nobody knows what was missed.</summary>
    public void WakeAll()
    {
        WaitingPoll[] polls;
        lock (gate) polls = [.. byToken.Values.SelectMany(l => l)];
        foreach (var poll in polls) poll.Pulse();
    }

    /// <summary>The tokens some poll of this process waits for.</summary>
    public long[] Tokens()
    {
        lock (gate) return [.. byToken.Keys];
    }

    internal void Remove(WaitingPoll poll)
    {
        lock (gate)
        {
            if (!byToken.TryGetValue(poll.TokenId, out var list)) return;
            list.Remove(poll);
            if (list.Count == 0) byToken.Remove(poll.TokenId);
        }
    }
}

/// <summary>One held poll. <see cref="Next"/> is taken before a read, so a wake that comes during the read is not lost.</summary>
public sealed class WaitingPoll(WaitingPolls owner, long tokenId) : IDisposable
{
    TaskCompletionSource next = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public long TokenId => tokenId;

    /// <summary>Completes at the next wake after it was read.</summary>
    public Task Next => Volatile.Read(ref next).Task;

    internal void Pulse() => Interlocked.Exchange(ref next, new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    public void Dispose() => owner.Remove(this);
}
