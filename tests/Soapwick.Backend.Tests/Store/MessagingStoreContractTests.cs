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
    public async Task A_topic_message_is_kept_once_and_read_by_who_was_subscribed_until_each_confirms_it(string kind)
    {
        await using var under = await StoreUnderTest.OpenAsync(kind, postgres);
        var store = (IMessagingStore)under.Store;
        var a = await store.AddTokenAsync("hash-a", "30");
        var b = await store.AddTokenAsync("hash-b", "30");
        var late = await store.AddTokenAsync("hash-late", "30");
        foreach (var t in new[] { a, b }) await store.SubscribeAsync(t, "news");
        await store.SubscribeAsync(b, "sport");

        Assert.Equal(2, await store.AddMessageForTopicAsync("news", Message("n1")));
        await store.AddMessageForTokenAsync(b, Message("own"));
        Assert.Equal(1, await store.AddMessageForTopicAsync("sport", Message("s1")));
        await store.SubscribeAsync(late, "news");
        Assert.Equal(3, await store.AddMessageForTopicAsync("news", Message("n2")));

        // Three sends to topics are three rows, however many subscribe.
        Assert.Equal(4, await CountAsync(under, "SELECT count(*) FROM messaging_message"));
        Assert.Equal(["n1", "n2"], (await store.ReadMessagesAsync(a, 0, 10)).Select(m => m.Message.Title));
        Assert.Equal(["n1", "own", "s1", "n2"], (await store.ReadMessagesAsync(b, 0, 10)).Select(m => m.Message.Title));
        // A token subscribed after a message does not get it.
        Assert.Equal(["n2"], (await store.ReadMessagesAsync(late, 0, 10)).Select(m => m.Message.Title));

        // One token's confirmation leaves the message waiting for the others; reading alone confirms nothing.
        var ofB = await store.ReadMessagesAsync(b, 0, 10);
        Assert.Equal(["n2"], (await store.TakeMessagesAsync(b, ofB[2].Id, 10)).Select(m => m.Message.Title));
        Assert.Equal(["n2"], (await store.ReadMessagesAsync(b, 0, 10)).Select(m => m.Message.Title));
        Assert.Equal(["n1", "n2"], (await store.ReadMessagesAsync(a, 0, 10)).Select(m => m.Message.Title));
        Assert.Empty(await store.TakeMessagesAsync(a, ofB[3].Id, 10));
        Assert.Empty(await store.ReadMessagesAsync(a, 0, 10));
        Assert.Equal(["n2"], (await store.ReadMessagesAsync(late, 0, 10)).Select(m => m.Message.Title));

        Assert.Equal([b], await store.FindSubscribersAsync("sport", [a, b, late]));
        Assert.Equal([a, late], (await store.FindSubscribersAsync("news", [a, late, b + 100])).Order());
        Assert.Empty(await store.FindSubscribersAsync("news", []));
    }

    static async Task<long> CountAsync(StoreUnderTest under, string sql)
    {
        System.Data.Common.DbConnection connection = under.PostgresConnectionString is { } pg
            ? new Npgsql.NpgsqlConnection(pg) : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + under.Db);
        await using (connection)
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        }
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
