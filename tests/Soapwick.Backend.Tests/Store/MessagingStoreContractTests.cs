using Soapwick.Backend.Store;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Store;

/// <summary>What the messaging tables keep, on SQLite and on PostgreSQL alike.</summary>
[Collection(PostgresCollection.Name)]
public class MessagingStoreContractTests(PostgresClusterFixture postgres)
{
    static OutgoingMessage Message(string title) => new("/topics/news", title, "body 'quoted'", """{"k":"v"}""");

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Tokens_are_found_by_hash_and_keep_their_topics_in_the_order_subscribed(string kind)
    {
        await using var under = await StoreUnderTest.OpenAsync(kind, postgres);
        var store = (IMessagingStore)under.Store;

        var a = await store.AddTokenAsync("hash-a", "30");
        var b = await store.AddTokenAsync("hash-b", "31");
        Assert.True(b > a);
        Assert.Equal(new MessagingToken(b, "31"), await store.FindTokenAsync("hash-b"));
        Assert.Null(await store.FindTokenAsync("hash-c"));

        Assert.True(await store.SubscribeAsync(a, "zeta"));
        Assert.True(await store.SubscribeAsync(a, "alpha"));
        Assert.False(await store.SubscribeAsync(a, "zeta"));
        Assert.True(await store.SubscribeAsync(b, "alpha"));
        Assert.Equal(["zeta", "alpha"], await store.ReadTopicsAsync(a));
        Assert.True(await store.UnsubscribeAsync(a, "zeta"));
        Assert.False(await store.UnsubscribeAsync(a, "zeta"));

        var listed = await store.ReadSubscriptionsAsync(10);
        Assert.Equal([(b, "hash-b"), (a, "hash-a")], listed.Select(s => (s.TokenId, s.TokenHash)));
        Assert.Equal(["alpha"], listed[1].Topics);
        Assert.Single(await store.ReadSubscriptionsAsync(1));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Messages_wait_per_token_until_taken_past_and_go_only_to_who_is_subscribed(string kind)
    {
        await using var under = await StoreUnderTest.OpenAsync(kind, postgres);
        var store = (IMessagingStore)under.Store;
        var a = await store.AddTokenAsync("hash-a", "30");
        var b = await store.AddTokenAsync("hash-b", "30");
        await store.SubscribeAsync(a, "news");
        await store.SubscribeAsync(b, "news");

        Assert.Equal(2, await store.AddMessageForTopicAsync("news", Message("m1")));
        Assert.Equal(0, await store.AddMessageForTopicAsync("nobody", Message("lost")));
        Assert.Equal(1, await store.AddMessageForTokenAsync(a, Message("m2")));
        Assert.Equal(0, await store.AddMessageForTokenAsync(b + 100, Message("lost")));

        var first = await store.TakeMessagesAsync(a, 0, 1);
        Assert.Equal([Message("m1")], first.Select(m => m.Message));
        // Asking again from 0 gives the same: nothing is delivered until the client names what it has.
        Assert.Equal(first[0].Id, (await store.TakeMessagesAsync(a, 0, 10))[0].Id);
        var next = await store.TakeMessagesAsync(a, first[0].Id, 10);
        Assert.Equal(["m2"], next.Select(m => m.Message.Title));
        Assert.Equal(["m2"], (await store.TakeMessagesAsync(a, 0, 10)).Select(m => m.Message.Title));
        Assert.Empty(await store.TakeMessagesAsync(a, next[0].Id, 10));
        Assert.Equal(["m1"], (await store.TakeMessagesAsync(b, 0, 10)).Select(m => m.Message.Title));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Dynamic_link_codes_are_taken_once_and_analytics_events_are_read_oldest_first(string kind)
    {
        await using var under = await StoreUnderTest.OpenAsync(kind, postgres);
        var store = (IMessagingStore)under.Store;

        Assert.True(await store.AddDynamicLinkAsync("abc", "quillon-30://open?x=1"));
        Assert.False(await store.AddDynamicLinkAsync("abc", "quillon-30://other"));
        Assert.Equal("quillon-30://open?x=1", await store.FindDynamicLinkAsync("abc"));
        Assert.Null(await store.FindDynamicLinkAsync("abd"));

        var token = await store.AddTokenAsync("hash-a", "30");
        await store.AddAnalyticsEventAsync(new AnalyticsEvent("30", null, "first_open", "{}"));
        await store.AddAnalyticsEventAsync(new AnalyticsEvent("30", token, "screen_view", """{"screen":"main"}"""));
        await store.AddAnalyticsEventAsync(new AnalyticsEvent("30", token, "tap", "{}"));

        var events = await store.ReadAnalyticsEventsAsync(2);
        Assert.Equal([new AnalyticsEvent("30", token, "screen_view", """{"screen":"main"}"""), new AnalyticsEvent("30", token, "tap", "{}")],
            events.Select(e => e.Event));
        Assert.Null((await store.ReadAnalyticsEventsAsync(3))[0].Event.TokenId);
    }
}
