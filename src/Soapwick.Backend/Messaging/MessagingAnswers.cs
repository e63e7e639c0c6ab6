using System.Text.Json.Nodes;
using Soapwick.Backend.Hosting;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Messaging;

// The answers of the messaging service, the dynamic links and the operator's listings of tokens and analytics.

sealed record MessagingStatus(string Status);

sealed record NewToken(string Token);

sealed record TokenValid(bool Valid, string App);

sealed record TopicList(IReadOnlyList<string> Topics);

sealed record TopicChange(string Topic, bool Changed);

sealed record MessageList(IReadOnlyList<MessageItem> Messages)
{
    public static MessageList Of(IReadOnlyList<StoredMessage> rows) => new([.. rows.Select(MessageItem.Of)]);
}

sealed record MessageItem(long Id, string From, string Title, string Body, JsonNode? Data, string SentAt)
{
    public static MessageItem Of(StoredMessage r) =>
        new(r.Id, r.Message.From, r.Message.Title, r.Message.Body, JsonNode.Parse(r.Message.DataJson), CollectedEvent.RoundTrip(r.SentAt));
}

sealed record DynamicLinkAnswer(string Link, string Code);

sealed record CollectedTokens(IReadOnlyList<CollectedToken> Tokens);

/// <summary>A token's subscriptions, with the device id that registered it with the push service when one did.</summary>
sealed record CollectedToken(long TokenId, string App, string Created, string? Deviceuid, IReadOnlyList<string> Topics);

sealed record CollectedAnalytics(IReadOnlyList<CollectedAnalyticsEvent> Events);

sealed record CollectedAnalyticsEvent(long Id, string ReceivedAt, string App, long? TokenId, string Name, JsonNode? Params)
{
    public static CollectedAnalyticsEvent Of(StoredAnalyticsEvent r) =>
        new(r.Id, CollectedEvent.RoundTrip(r.ReceivedAt), r.Event.AppId, r.Event.TokenId, r.Event.Name, JsonNode.Parse(r.Event.ParamsJson));
}
