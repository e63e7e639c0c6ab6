using Soapwick.Backend.Store;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Store;

/// <summary>What every store does, on SQLite and on PostgreSQL alike.</summary>
[Collection(PostgresCollection.Name)]
public class StoreContractTests(PostgresClusterFixture postgres)
{
    static readonly EventLogSource Source = new("30", "ko", "kr", 32400, "android", "14", "dev-1", "Desktop", "1.0.0", "kr.co.quillon.soapwick", "gals");

    static DeviceRecord Device(string uid, string token = "tok", string country = "kr") =>
        new("fcm", "30", "1.0.0", uid, token, "Tab", "SM-X", "14", "ko", 32400, country, "active");

    static EventLogEntry[] Entries(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => new EventLogEntry($"{prefix}{i}", "2026-01-02 09:10:11", $$"""{"n":{{i}}}""")).ToArray();

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Batches_keep_their_order_and_facts_and_the_last_rows_are_read_oldest_first(string kind)
    {
        await using var under = await StoreUnderTest.OpenAsync(kind, postgres);
        var store = under.Store;
        // Text that would be SQL, quotes, and characters outside ASCII are values, stored as sent.
        EventLogEntry odd = new("x'); DROP TABLE event_log; --", "2026-01-02 09:10:12", """{"msg":"손 씻기 \"ok\" 🧼","q":"a'b"}""");
        await store.AddEventLogsAsync(Source, [.. Entries("a", 3), odd]);
        await store.AddEventLogsAsync(Source with { DeviceId = "dev-2", Timezone = -18000 }, Entries("b", 2));
        await store.AddEventLogsAsync(Source, []);

        var all = await store.ReadEventLogsAsync(100);
        Assert.Equal(["a0", "a1", "a2", odd.Event, "b0", "b1"], all.Select(r => r.Entry.Event));
        Assert.Equal(odd, all[3].Entry);
        Assert.Equal(Source, all[0].Source);
        Assert.Equal(("dev-2", -18000L), (all[5].Source.DeviceId, all[5].Source.Timezone));
        Assert.True(all.Zip(all.Skip(1)).All(p => p.First.Id < p.Second.Id));
        Assert.InRange(all[0].ReceivedAt, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(1));

        Assert.Equal(["b0", "b1"], (await store.ReadEventLogsAsync(2)).Select(r => r.Entry.Event));
        Assert.Empty(await store.ReadEventLogsAsync(0));
        Assert.Empty(await store.ReadEventLogsAsync(-1));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task An_event_id_is_kept_once_per_device_and_events_without_one_are_all_kept(string kind)
    {
        await using var under = await StoreUnderTest.OpenAsync(kind, postgres);
        var store = under.Store;
        EventLogEntry With(string name, string? id) => new(name, "2026-01-02 09:10:11", "{}", id);

        Assert.Equal(3, await store.AddEventLogsAsync(Source, [With("a", "1"), With("b", "2"), With("n", null)]));
        // Sent again after a lost answer, with one id repeated inside the batch and one new event.
        Assert.Equal(2, await store.AddEventLogsAsync(Source, [With("a", "1"), With("b", "2"), With("c", "3"), With("c", "3"), With("n", null)]));
        Assert.Equal(1, await store.AddEventLogsAsync(Source with { DeviceId = "dev-2" }, [With("a", "1")]));

        var all = await store.ReadEventLogsAsync(100);
        Assert.Equal(["dev-1 a 1", "dev-1 b 2", "dev-1 n ", "dev-1 c 3", "dev-1 n ", "dev-2 a 1"],
            all.Select(r => $"{r.Source.DeviceId} {r.Entry.Event} {r.Entry.LogId}"));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Events_are_counted_by_name_and_day_with_their_devices_in_the_store(string kind)
    {
        await using var under = await StoreUnderTest.OpenAsync(kind, postgres);
        var store = under.Store;
        await store.AddEventLogsAsync(Source, [.. Entries("wash", 1), .. Entries("wash", 1), .. Entries("bath", 1)]);
        await store.AddEventLogsAsync(Source with { DeviceId = "dev-2" }, Entries("wash", 1));
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

        var counts = await store.CountEventsAsync(DateTimeOffset.UtcNow.AddDays(-1));
        Assert.Equal([new EventCount("bath0", today, 1, 1), new EventCount("wash0", today, 3, 2)], counts.OrderBy(c => c.Event, StringComparer.Ordinal));
        Assert.Empty(await store.CountEventsAsync(DateTimeOffset.UtcNow.AddMinutes(5)));
    }

    [Fact]
    public async Task On_postgres_retention_drops_whole_months_and_the_next_batch_makes_its_month_again()
    {
        await using var under = await StoreUnderTest.OpenAsync(StoreUnderTest.Postgres, postgres);
        var store = (PostgresBackendStore)under.Store;
        EventLogEntry With(string name, string id) => new(name, "2026-01-02 09:10:11", "{}", id);
        Assert.Equal(1, await store.AddEventLogsAsync(Source, [With("a", "1")]));

        // Nothing ended before this month's start: nothing goes.
        Assert.Equal(0, await store.DropEventMonthsBeforeAsync(EventRetention.Cutoff(DateTimeOffset.UtcNow, 1)));
        Assert.Single(await store.ReadEventLogsAsync(10));
        // This month and the next one (made ahead) end before the month after: their four tables go, with the ids kept.
        Assert.Equal(4, await store.DropEventMonthsBeforeAsync(EventRetention.Cutoff(DateTimeOffset.UtcNow.AddMonths(2), 1)));
        Assert.Empty(await store.ReadEventLogsAsync(10));
        Assert.Equal(1, await store.AddEventLogsAsync(Source, [With("a", "1")]));
        Assert.Equal(["a"], (await store.ReadEventLogsAsync(10)).Select(e => e.Entry.Event));
    }

    [Theory]
    [InlineData("2027-03-15T10:00:00Z", 1, "2027-03-01")]
    [InlineData("2027-03-01T00:00:00Z", 3, "2027-01-01")]
    [InlineData("2027-01-31T23:59:59Z", 12, "2026-02-01")]
    public void Retention_keeps_this_month_and_the_ones_before_it(string now, int months, string oldestKept)
    {
        Assert.Equal(DateTimeOffset.Parse(oldestKept + "T00:00:00Z", System.Globalization.CultureInfo.InvariantCulture),
            EventRetention.Cutoff(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture), months));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_device_is_new_once_and_a_later_registration_replaces_it_but_keeps_when_it_first_came(string kind)
    {
        await using var under = await StoreUnderTest.OpenAsync(kind, postgres);
        var store = under.Store;

        Assert.True(await store.RegisterDeviceAsync(Device("d1")));
        Assert.True(await store.RegisterDeviceAsync(Device("d2")));
        var first = await store.FindDeviceAsync("30", "d1");
        await Task.Delay(5);
        Assert.False(await store.RegisterDeviceAsync(Device("d1", token: "tok-2", country: "us")));

        var again = await store.FindDeviceAsync("30", "d1");
        Assert.Equal(Device("d1", token: "tok-2", country: "us"), again!.Record);
        Assert.Equal(first!.FirstRegistered, again.FirstRegistered);
        Assert.True(again.LastRegistered > first.LastRegistered);
        Assert.Null(await store.FindDeviceAsync("30", "missing"));
        Assert.Null(await store.FindDeviceAsync("31", "d1"));

        Assert.Equal(["d1", "d2"], (await store.ReadDevicesAsync(10)).Select(d => d.Record.DeviceUid));
        Assert.Equal(["d1"], (await store.ReadDevicesAsync(1)).Select(d => d.Record.DeviceUid));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task What_was_stored_is_there_after_a_reopen_and_new_rows_follow_it(string kind)
    {
        await using var under = await StoreUnderTest.OpenAsync(kind, postgres);
        await under.Store.AddEventLogsAsync(Source, Entries("a", 2));
        await under.Store.RegisterDeviceAsync(Device("d1"));

        await under.ReopenAsync();
        await under.Store.AddEventLogsAsync(Source, Entries("b", 1));

        var rows = await under.Store.ReadEventLogsAsync(10);
        Assert.Equal(["a0", "a1", "b0"], rows.Select(r => r.Entry.Event));
        Assert.True(rows[2].Id > rows[1].Id);
        Assert.False(await under.Store.RegisterDeviceAsync(Device("d1")));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Concurrent_writers_lose_nothing_and_one_device_registered_at_once_is_new_exactly_once(string kind)
    {
        await using var under = await StoreUnderTest.OpenAsync(kind, postgres);
        var store = under.Store;

        await Task.WhenAll(Enumerable.Range(0, 16).Select(w => Task.Run(() => store.AddEventLogsAsync(Source, Entries($"w{w}-", 50)))));
        var news = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Task.Run(() => store.RegisterDeviceAsync(Device("same")))));

        var rows = await store.ReadEventLogsAsync(10_000);
        Assert.Equal(800, rows.Count);
        Assert.Equal(800, rows.Select(r => r.Entry.Event).Distinct().Count());
        // Each batch is contiguous or at least in its own order: a batch's entries keep their sequence.
        foreach (var batch in rows.GroupBy(r => r.Entry.Event.Split('-')[0]))
            Assert.Equal(Enumerable.Range(0, 50).Select(i => $"{batch.Key}-{i}"), batch.Select(r => r.Entry.Event));
        Assert.Equal(1, news.Count(n => n));
    }
}
