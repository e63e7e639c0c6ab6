namespace Soapwick.Backend.Store;

/// <summary>
/// What the messaging service keeps: device tokens (only their hashes), their topics, the messages waiting for
/// each token, dynamic links and analytics events. A store that does not implement it serves everything else and
/// answers the messaging paths with 503.
/// </summary>
public interface IMessagingStore
{
    /// <summary>Keeps a new token's hash for an app; returns the token's row id.</summary>
    Task<long> AddTokenAsync(string tokenHash, string appId, CancellationToken ct = default);

    /// <summary>The token's row id and app, or null when the hash is unknown.</summary>
    Task<MessagingToken?> FindTokenAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>True when the token was not yet subscribed to the topic.</summary>
    Task<bool> SubscribeAsync(long tokenId, string topic, CancellationToken ct = default);

    /// <summary>True when the token was subscribed to the topic.</summary>
    Task<bool> UnsubscribeAsync(long tokenId, string topic, CancellationToken ct = default);

    /// <summary>The token's topics in the order they were subscribed.</summary>
    Task<IReadOnlyList<string>> ReadTopicsAsync(long tokenId, CancellationToken ct = default);

    /// <summary>The last <paramref name="limit"/> tokens with their topics, newest first.</summary>
    Task<IReadOnlyList<TokenSubscriptions>> ReadSubscriptionsAsync(int limit, CancellationToken ct = default);

    /// <summary>Queues the message for one token; returns the number of recipients (0 or 1).</summary>
    Task<int> AddMessageForTokenAsync(long tokenId, OutgoingMessage message, CancellationToken ct = default);

    /// <summary>Keeps the message once for the topic, for every token subscribed to it now (not for one that
    /// subscribes later); returns how many are. Nothing is kept when nobody is subscribed.</summary>
    Task<int> AddMessageForTopicAsync(string topic, OutgoingMessage message, CancellationToken ct = default);

    /// <summary>Marks the token's messages up to <paramref name="after"/> delivered and returns the next
    /// <paramref name="limit"/> after it, oldest first.</summary>
    Task<IReadOnlyList<StoredMessage>> TakeMessagesAsync(long tokenId, long after, int limit, CancellationToken ct = default);

    /// <summary>The next <paramref name="limit"/> undelivered messages after <paramref name="after"/>, writing
    /// nothing: a held poll's reads after its first.</summary>
    Task<IReadOnlyList<StoredMessage>> ReadMessagesAsync(long tokenId, long after, int limit, CancellationToken ct = default);

    /// <summary>Which of <paramref name="among"/> are subscribed to the topic.</summary>
    Task<IReadOnlyList<long>> FindSubscribersAsync(string topic, IReadOnlyCollection<long> among, CancellationToken ct = default);

    /// <summary>How polls on this store are woken; one per server or command.</summary>
    Messaging.IMessageWake CreateWake();

    /// <summary>False when the code is taken.</summary>
    Task<bool> AddDynamicLinkAsync(string code, string link, CancellationToken ct = default);

    Task<string?> FindDynamicLinkAsync(string code, CancellationToken ct = default);

    Task AddAnalyticsEventAsync(AnalyticsEvent analyticsEvent, CancellationToken ct = default);

    /// <summary>The last <paramref name="limit"/> analytics events, oldest first.</summary>
    Task<IReadOnlyList<StoredAnalyticsEvent>> ReadAnalyticsEventsAsync(int limit, CancellationToken ct = default);
}

public sealed record MessagingToken(long Id, string AppId);

/// <summary>A token's row with its topics; the token itself is never kept, so it is never listed.</summary>
public sealed record TokenSubscriptions(long TokenId, string AppId, string TokenHash, DateTimeOffset Created, IReadOnlyList<string> Topics);

/// <summary>What an operator sends: the sender ("/topics/NAME" for a topic), title, body and data pairs (JSON object text).</summary>
public sealed record OutgoingMessage(string From, string Title, string Body, string DataJson);

public sealed record StoredMessage(long Id, OutgoingMessage Message, DateTimeOffset SentAt);

/// <summary>One analytics event; <paramref name="ParamsJson"/> is a JSON object of its parameters.</summary>
public sealed record AnalyticsEvent(string AppId, long? TokenId, string Name, string ParamsJson);

public sealed record StoredAnalyticsEvent(long Id, DateTimeOffset ReceivedAt, AnalyticsEvent Event);
