using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Soapwick.Backend.Store;
using Soapwick.Backend.Store.Migrations;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Store;

[Collection(PostgresCollection.Name)]
public sealed class MigrationTests : IDisposable
{
    readonly PostgresClusterFixture postgres;

    readonly string folder = Path.Combine(Path.GetTempPath(), "soapwick-migration-tests", Guid.NewGuid().ToString("N"));
    string DatabasePath => Path.Combine(folder, "backend.db");

    public MigrationTests(PostgresClusterFixture postgres)
    {
        this.postgres = postgres;
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    static readonly Migration[] Good =
    [
        new(1, "one", "CREATE TABLE a (x INTEGER NOT NULL)"),
        new(2, "two", "CREATE TABLE b (y TEXT NOT NULL); INSERT INTO a (x) VALUES (7)"),
    ];

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Steps_run_once_in_order_and_a_failing_step_leaves_the_database_as_it_was(string kind)
    {
        var (connection, dialect) = await OpenAsync(kind);
        await using var _ = connection;
        Assert.Equal([1, 2], await MigrationRunner.ApplyAsync(connection, dialect, Good));
        Assert.Empty(await MigrationRunner.ApplyAsync(connection, dialect, Good));
        Assert.Equal(1L, Convert.ToInt64(await ScalarAsync(connection, "SELECT COUNT(*) FROM a"), CultureInfo.InvariantCulture));

        // Step 3 creates a table, step 4 fails: neither is kept, and the version stays 2.
        Migration[] broken = [.. Good, new(3, "three", "CREATE TABLE c (z INTEGER)"), new(4, "four", "INSERT INTO missing VALUES (1)")];
        var error = await Assert.ThrowsAsync<BackendStoreException>(() => MigrationRunner.ApplyAsync(connection, dialect, broken));
        Assert.Contains("migration 4 (four)", error.Message);
        Assert.Equal(2, await MigrationRunner.CurrentVersionAsync(connection));
        await Assert.ThrowsAnyAsync<DbException>(() => ScalarAsync(connection, "SELECT COUNT(*) FROM c"));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_database_newer_than_the_program_or_with_other_steps_is_refused_and_gaps_in_the_list_are_a_programming_error(string kind)
    {
        var (connection, dialect) = await OpenAsync(kind);
        await using var _ = connection;
        await MigrationRunner.ApplyAsync(connection, dialect, Good);

        var newer = await Assert.ThrowsAsync<BackendStoreException>(() => MigrationRunner.ApplyAsync(connection, dialect, Good[..1]));
        Assert.Contains("schema version 2", newer.Message);
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            MigrationRunner.ApplyAsync(connection, dialect, [Good[0], new(3, "three", "SELECT 1")]));
        // Another program's step 2 was applied here: ours would be skipped, so the start is refused.
        var other = await Assert.ThrowsAsync<BackendStoreException>(() =>
            MigrationRunner.ApplyAsync(connection, dialect, [Good[0], new(2, "other two", "SELECT 1"), new(3, "three", "SELECT 1")]));
        Assert.Contains("\"two\", but this program's is \"other two\"", other.Message);
        Assert.Equal(2, await MigrationRunner.CurrentVersionAsync(connection));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Services_starting_at_once_on_one_database_apply_each_step_once(string kind)
    {
        // Each opens its own connection, as separate processes would.
        var opened = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => OpenAsync(kind, shared: true)));
        try
        {
            var applied = await Task.WhenAll(opened.Select(o => Task.Run(() => MigrationRunner.ApplyAsync(o.Connection, o.Dialect, Good))));
            Assert.Equal([1, 2], applied.SelectMany(a => a).Order());
            Assert.Equal(1L, Convert.ToInt64(await ScalarAsync(opened[0].Connection, "SELECT COUNT(*) FROM a"), CultureInfo.InvariantCulture));
        }
        finally
        {
            foreach (var o in opened) await o.Connection.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_database_made_before_versioning_keeps_its_rows_and_takes_the_later_steps()
    {
        // The tables as the first release made them, without schema_version.
        await using (var connection = await OpenAsync())
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = BackendMigrations.All[0].Sqlite + """
                INSERT INTO event_log (received_at, cms_id, lang, country, timezone, os, os_ver, device_id, device,
                                       app_ver, app_id, variant, event, time, data)
                VALUES ('2026-01-01T00:00:00.0000000+00:00', '30', 'en', 'us', 0, 'android', '14', 'd', 'm', '1', 'x', 'gals',
                        'start_app', '2026-01-01 09:00:00', '{}');
                """;
            await command.ExecuteNonQueryAsync();
        }

        await using var store = new SqliteBackendStore(DatabasePath);
        await store.InitializeAsync();

        Assert.Equal(["start_app"], (await store.ReadEventLogsAsync(10)).Select(e => e.Entry.Event));
        await using var check = await OpenAsync();
        Assert.Equal(BackendMigrations.All[^1].Version, await MigrationRunner.CurrentVersionAsync(check));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Messages_queued_per_token_before_topics_were_kept_once_survive_and_old_subscriptions_get_new_topic_messages(string kind)
    {
        string db;
        DbConnection connection;
        if (kind == StoreUnderTest.Sqlite)
        {
            db = DatabasePath;
            connection = await OpenAsync();
        }
        else
        {
            (var connectionString, db) = await postgres.Cluster.CreateDatabaseAsync();
            connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
        }
        await using (connection)
        {
            var dialect = kind == StoreUnderTest.Sqlite ? SqlDialect.Sqlite : SqlDialect.Postgres;
            await MigrationRunner.ApplyAsync(connection, dialect, BackendMigrations.All.Where(m => m.Version <= 4).ToList(), default);
            await using var command = connection.CreateCommand();
            // As the store before migration 5 kept a topic message: one row per subscriber, one of them confirmed.
            command.CommandText = """
                INSERT INTO messaging_token (token_hash, app_id, created_at) VALUES ('h1', '30', '2026-01-01T00:00:00.0000000+00:00');
                INSERT INTO messaging_token (token_hash, app_id, created_at) VALUES ('h2', '30', '2026-01-01T00:00:00.0000000+00:00');
                INSERT INTO messaging_topic (token_id, topic, subscribed_at) VALUES (1, 'news', '2026-01-01T00:00:00.0000000+00:00');
                INSERT INTO messaging_topic (token_id, topic, subscribed_at) VALUES (2, 'news', '2026-01-01T00:00:00.0000000+00:00');
                INSERT INTO messaging_message (token_id, sender, title, body, data, sent_at, delivered_at)
                    VALUES (1, '/topics/news', 'old', 'b', '{}', '2026-01-01T00:00:01.0000000+00:00', NULL);
                INSERT INTO messaging_message (token_id, sender, title, body, data, sent_at, delivered_at)
                    VALUES (2, '/topics/news', 'old', 'b', '{}', '2026-01-01T00:00:01.0000000+00:00', '2026-01-01T00:00:02.0000000+00:00');
                """;
            await command.ExecuteNonQueryAsync();
        }

        await using var store = BackendStores.Open(db);
        await store.InitializeAsync();
        var messaging = (IMessagingStore)store;
        Assert.Equal(["old"], (await messaging.ReadMessagesAsync(1, 0, 10)).Select(m => m.Message.Title));
        Assert.Empty(await messaging.ReadMessagesAsync(2, 0, 10));
        Assert.Equal(2, await messaging.AddMessageForTopicAsync("news", new OutgoingMessage("/topics/news", "new", "b", "{}")));
        Assert.Equal(["old", "new"], (await messaging.ReadMessagesAsync(1, 0, 10)).Select(m => m.Message.Title));
        Assert.Equal(["new"], (await messaging.ReadMessagesAsync(2, 0, 10)).Select(m => m.Message.Title));
        // Ids go on past the old rows.
        Assert.True((await messaging.ReadMessagesAsync(2, 0, 10))[0].Id > 2);
    }

    [Fact]
    public async Task Events_kept_before_the_monthly_tables_survive_with_their_ids_and_ids_sent_again_are_still_kept_once()
    {
        var (connectionString, url) = await postgres.Cluster.CreateDatabaseAsync();
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await MigrationRunner.ApplyAsync(connection, SqlDialect.Postgres, BackendMigrations.All.Where(m => m.Version <= 5).ToList(), default);
            await using var command = connection.CreateCommand();
            // Two batches of last November as the single table kept them, one row per event with its header.
            command.CommandText = """
                INSERT INTO event_log (received_at, cms_id, lang, country, timezone, os, os_ver, device_id, device, app_ver, app_id, variant, event, time, data, log_id)
                VALUES ('2026-11-30T23:59:59.5000000+00:00', '30', 'ko', 'kr', 32400, 'android', '14', 'dev-1', 'Tab', '1.0.0', 'x', 'gals', 'wash', 't1', '{}', 'id-1'),
                       ('2026-11-30T23:59:59.5000000+00:00', '30', 'ko', 'kr', 32400, 'android', '14', 'dev-1', 'Tab', '1.0.0', 'x', 'gals', 'bath', 't2', '{}', NULL),
                       ('2026-10-02T08:00:00.0000000+00:00', '30', 'en', 'us', -18000, 'android', '13', 'dev-2', 'Phone', '0.9.0', 'x', 'gals', 'teeth', 't3', '{"k":1}', 'id-1');
                """;
            await command.ExecuteNonQueryAsync();
        }

        await using var store = BackendStores.Open(url);
        await store.InitializeAsync();
        var kept = await store.ReadEventLogsAsync(10);
        Assert.Equal([(1L, "wash", "dev-1"), (2L, "bath", "dev-1"), (3L, "teeth", "dev-2")], kept.Select(e => (e.Id, e.Entry.Event, e.Source.DeviceId)));
        Assert.Equal(new DateTimeOffset(2026, 11, 30, 23, 59, 59, 500, TimeSpan.Zero), kept[0].ReceivedAt);
        Assert.Equal(("en", -18000L, "{\"k\":1}"), (kept[2].Source.Lang, kept[2].Source.Timezone, kept[2].Entry.DataJson));

        // Sent again this month, the old event is still known; the new one follows the old ids.
        var source = kept[0].Source;
        Assert.Equal(1, await store.AddEventLogsAsync(source, [new EventLogEntry("wash", "t1", "{}", "id-1"), new EventLogEntry("new", "t4", "{}", "id-2")]));
        var after = await store.ReadEventLogsAsync(10);
        Assert.Equal(("new", 4L), (after[^1].Entry.Event, after[^1].Id));
        await using var check = new NpgsqlConnection(connectionString);
        await check.OpenAsync();
        await using var batches = new NpgsqlCommand("SELECT count(*) FROM event_batch", check);
        Assert.Equal(3L, (long)(await batches.ExecuteScalarAsync())!);
    }

    async Task<SqliteConnection> OpenAsync()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath }.ToString());
        await connection.OpenAsync();
        return connection;
    }

    string? sharedPostgres;

    /// <summary>A connection to a new database of the kind, or with <paramref name="shared"/> to one database
    /// common to every call of the test.</summary>
    async Task<(DbConnection Connection, SqlDialect Dialect)> OpenAsync(string kind, bool shared = false)
    {
        if (kind == StoreUnderTest.Sqlite) return (await OpenAsync(), SqlDialect.Sqlite);
        var connectionString = shared ? await SharedPostgresAsync() : (await postgres.Cluster.CreateDatabaseAsync()).ConnectionString;
        var connection = new NpgsqlConnection(connectionString + ";Pooling=false");
        await connection.OpenAsync();
        return (connection, SqlDialect.Postgres);
    }

    readonly SemaphoreSlim sharedGate = new(1, 1);

    async Task<string> SharedPostgresAsync()
    {
        await sharedGate.WaitAsync();
        try
        {
            sharedPostgres ??= (await postgres.Cluster.CreateDatabaseAsync()).ConnectionString;
            return sharedPostgres;
        }
        finally { sharedGate.Release(); }
    }

    static async Task<object?> ScalarAsync(DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }
}
