namespace Soapwick.Backend.Messaging;

/// <summary>
/// How a queued message reaches the long polls waiting for it: the sender tells the wake, the wake wakes the polls
/// of the message's token, or of the topic's subscribers among the polls held here.
/// </summary>
public interface IMessageWake : IAsyncDisposable
{
    /// <summary>How often a held poll reads again for messages this wake cannot hear of (queued by another
    /// process on a store without notifications); null when it hears of every message.</summary>
    TimeSpan? Reread { get; }

    /// <summary>Registers a poll for the token's messages; dispose it when the poll answers.</summary>
    WaitingPoll Hold(long tokenId);

    Task SentToTokenAsync(long tokenId, CancellationToken ct = default);

    Task SentToTopicAsync(string topic, CancellationToken ct = default);
}
