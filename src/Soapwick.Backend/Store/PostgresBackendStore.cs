using System.Globalization;
using Npgsql;
using NpgsqlTypes;
using Soapwick.Backend.Store.Migrations;

namespace Soapwick.Backend.Store;

/// <summary>
/// The store on a PostgreSQL server, for a deployment with many writers and more than one service process on one
/// database. Each operation is one statement where it can be, so it is atomic without a held transaction; keys
/// and conflict clauses, not reads before writes, decide between concurrent writers.
/// </summary>
public sealed partial class PostgresBackendStore : AdoBackendStore, IBackendStore, IMessagingStore, IAccountStore
{
    readonly NpgsqlDataSource dataSource;
    readonly string connectionString;
    readonly string listenConnectionString;

    /// <param name="listenConnectionString">Where the connection that listens for new messages goes (the server
    /// itself when <paramref name="connectionString"/> names a pooler); by default the same.</param>
    public PostgresBackendStore(string connectionString, string? listenConnectionString = null)
    {
        this.connectionString = connectionString;
        this.listenConnectionString = listenConnectionString ?? connectionString;
        dataSource = NpgsqlDataSource.Create(connectionString);
    }

    /// <summary>The most connections this store opens at once (the URL's max_pool_size).</summary>
    public int PoolSize => new NpgsqlConnectionStringBuilder(connectionString).MaxPoolSize;

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        NpgsqlConnection connection;
        try { connection = await dataSource.OpenConnectionAsync(ct); }
        catch (Exception ex) when (ex is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            throw new BackendStoreException($"cannot reach {PostgresConnection.Describe(dataSource.ConnectionString)}: {ex.Message}", ex);
        }
        await using (connection)
            await MigrationRunner.ApplyAsync(connection, SqlDialect.Postgres, BackendMigrations.All, ct);
        // This month's and the next one's partitions are there before a batch needs them.
        var now = DateTime.UtcNow;
        await EnsureMonthAsync(now, ct);
        await EnsureMonthAsync(now.AddMonths(1), ct);
    }

    public async Task<int> AddEventLogsAsync(EventLogSource source, IReadOnlyList<EventLogEntry> entries, CancellationToken ct = default)
    {
        if (entries.Count == 0) return 0;
        var now = DateTime.UtcNow;
        try { return await InsertEventLogsAsync(source, entries, now, ct); }
        catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.CheckViolation && ex.TableName is "event_log" or "event_batch")
        {
            // The first batch of a month: its partitions are made here, by whichever process gets there first.
            await EnsureMonthAsync(now, ct);
            return await InsertEventLogsAsync(source, entries, now, ct);
        }
    }

    async Task<int> InsertEventLogsAsync(EventLogSource source, IReadOnlyList<EventLogEntry> entries, DateTime now, CancellationToken ct)
    {
        // One statement for the whole batch: all or none, one round trip, ids in the batch's order. The header is
        // kept once; an event id is kept once per device (the first of two in one batch, or one kept before).
        await using var command = dataSource.CreateCommand("""
            WITH batch AS (
                INSERT INTO event_batch (received_at, cms_id, lang, country, timezone, os, os_ver, device_id, device, app_ver, app_id, variant)
                VALUES (@received_at, @cms_id, @lang, @country, @timezone, @os, @os_ver, @device_id, @device, @app_ver, @app_id, @variant)
                RETURNING id),
            e AS (
                SELECT u.*, row_number() OVER (PARTITION BY u.log_id ORDER BY u.n) AS k
                FROM unnest(@events, @times, @datas, @log_ids) WITH ORDINALITY AS u(event, time, data, log_id, n)),
            fresh AS (
                INSERT INTO event_log_key (device_id, log_id, received_at)
                SELECT @device_id, log_id, @received_at FROM e WHERE log_id IS NOT NULL AND k = 1
                ON CONFLICT DO NOTHING RETURNING log_id)
            INSERT INTO event_log (received_at, batch_id, event, time, data, log_id)
            SELECT @received_at, batch.id, e.event, e.time, e.data, e.log_id FROM e, batch
            WHERE e.log_id IS NULL OR (e.k = 1 AND e.log_id IN (SELECT log_id FROM fresh))
            ORDER BY e.n
            """);
        var p = command.Parameters;
        p.Add(new NpgsqlParameter<DateTime>("received_at", NpgsqlDbType.TimestampTz) { TypedValue = now });
        p.AddWithValue("cms_id", source.CmsId);
        p.AddWithValue("lang", source.Lang);
        p.AddWithValue("country", source.Country);
        p.AddWithValue("timezone", source.Timezone);
        p.AddWithValue("os", source.Os);
        p.AddWithValue("os_ver", source.OsVer);
        p.AddWithValue("device_id", source.DeviceId);
        p.AddWithValue("device", source.Device);
        p.AddWithValue("app_ver", source.AppVer);
        p.AddWithValue("app_id", source.AppId);
        p.AddWithValue("variant", source.Variant);
        p.Add(new NpgsqlParameter<string[]>("events", NpgsqlDbType.Array | NpgsqlDbType.Text) { TypedValue = entries.Select(e => e.Event).ToArray() });
        p.Add(new NpgsqlParameter<string[]>("times", NpgsqlDbType.Array | NpgsqlDbType.Text) { TypedValue = entries.Select(e => e.Time).ToArray() });
        p.Add(new NpgsqlParameter<string[]>("datas", NpgsqlDbType.Array | NpgsqlDbType.Text) { TypedValue = entries.Select(e => e.DataJson).ToArray() });
        p.Add(new NpgsqlParameter<string?[]>("log_ids", NpgsqlDbType.Array | NpgsqlDbType.Text) { TypedValue = entries.Select(e => e.LogId).ToArray() });
        return await command.ExecuteNonQueryAsync(ct);
    }

    async Task EnsureMonthAsync(DateTime at, CancellationToken ct)
    {
        await using var command = dataSource.CreateCommand("SELECT event_month_partitions(@at)");
        command.Parameters.Add(new NpgsqlParameter<DateTime>("at", NpgsqlDbType.TimestampTz) { TypedValue = at });
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Drops the event log's months that ended before <paramref name="cutoff"/> (whole partitions, no
    /// row-by-row delete); answers how many tables were dropped.</summary>
    public async Task<int> DropEventMonthsBeforeAsync(DateTimeOffset cutoff, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand("SELECT drop_event_months_before(@cutoff)");
        command.Parameters.Add(new NpgsqlParameter<DateTime>("cutoff", NpgsqlDbType.TimestampTz) { TypedValue = cutoff.UtcDateTime });
        return (int)(await command.ExecuteScalarAsync(ct))!;
    }

    public async Task<IReadOnlyList<StoredEventLog>> ReadEventLogsAsync(int limit, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand("""
            SELECT e.id, e.received_at, b.cms_id, b.lang, b.country, b.timezone, b.os, b.os_ver, b.device_id, b.device,
                   b.app_ver, b.app_id, b.variant, e.event, e.time, e.data, e.log_id
            FROM (SELECT * FROM event_log ORDER BY id DESC LIMIT @limit) AS e
            JOIN event_batch AS b ON b.received_at = e.received_at AND b.id = e.batch_id
            ORDER BY e.id
            """);
        command.Parameters.AddWithValue("limit", Math.Max(0, limit));
        var rows = new List<StoredEventLog>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            var source = new EventLogSource(reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetInt64(5),
                reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9), reader.GetString(10),
                reader.GetString(11), reader.GetString(12));
            var entry = new EventLogEntry(reader.GetString(13), reader.GetString(14), reader.GetString(15),
                reader.IsDBNull(16) ? null : reader.GetString(16));
            rows.Add(new StoredEventLog(reader.GetInt64(0), new DateTimeOffset(reader.GetFieldValue<DateTime>(1), TimeSpan.Zero), source, entry));
        }
        return rows;
    }

    public async Task<IReadOnlyList<EventCount>> CountEventsAsync(DateTimeOffset since, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand("""
            SELECT e.event, to_char(e.received_at AT TIME ZONE 'UTC', 'YYYY-MM-DD') AS day, count(*), count(DISTINCT b.device_id)
            FROM event_log AS e JOIN event_batch AS b ON b.received_at = e.received_at AND b.id = e.batch_id
            WHERE e.received_at >= @since
            GROUP BY 1, 2
            """);
        command.Parameters.Add(new NpgsqlParameter<DateTime>("since", NpgsqlDbType.TimestampTz) { TypedValue = since.UtcDateTime });
        var counts = new List<EventCount>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) counts.Add(new EventCount(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3)));
        return counts;
    }

    /// <summary>
    /// On a repeat registration all columns but the key and first_registered are overwritten, so an
    /// empty value replaces a stored one. A device registered on Monday and again on Friday keeps
    /// Monday as its first time, gets Friday as its last, and the second call returns false.
    /// </summary>
    public async Task<bool> RegisterDeviceAsync(DeviceRecord record, CancellationToken ct = default)
    {
        // xmax is 0 on a row this statement inserted and set on one it updated: "new" is decided by the same
        // statement that writes, so two processes registering one device at once cannot both call it new.
        await using var command = dataSource.CreateCommand("""
            INSERT INTO device (app_name, device_uid, method, app_version, device_token, device_name, device_model,
                                device_version, language, timezone, country, status, first_registered, last_registered)
            VALUES (@app_name, @device_uid, @method, @app_version, @device_token, @device_name, @device_model,
                    @device_version, @language, @timezone, @country, @status, @now, @now)
            ON CONFLICT (app_name, device_uid) DO UPDATE SET
                method = excluded.method, app_version = excluded.app_version, device_token = excluded.device_token,
                device_name = excluded.device_name, device_model = excluded.device_model,
                device_version = excluded.device_version, language = excluded.language,
                timezone = excluded.timezone, country = excluded.country, status = excluded.status,
                last_registered = excluded.last_registered
            RETURNING (xmax = 0)
            """);
        var p = command.Parameters;
        p.AddWithValue("app_name", record.AppName);
        p.AddWithValue("device_uid", record.DeviceUid);
        p.AddWithValue("method", record.Method);
        p.AddWithValue("app_version", record.AppVersion);
        p.AddWithValue("device_token", record.DeviceToken);
        p.AddWithValue("device_name", record.DeviceName);
        p.AddWithValue("device_model", record.DeviceModel);
        p.AddWithValue("device_version", record.DeviceVersion);
        p.AddWithValue("language", record.Language);
        p.AddWithValue("timezone", record.Timezone);
        p.AddWithValue("country", record.Country);
        p.AddWithValue("status", record.Status);
        p.AddWithValue("now", Now());
        // Insert and update both return a row, unlike DO NOTHING, so the scalar is a bool and not
        // null.
        return (bool)(await command.ExecuteScalarAsync(ct))!;
    }

    protected override Task<StoreCommand> CommandAsync(string sql, bool write, CancellationToken ct) =>
        Task.FromResult(new StoreCommand(dataSource.CreateCommand(sql)));

    // Stands in for SQLite's rowid (see migrations 1 and 2).
    protected override string InsertionOrder => "seq";

    /// <summary>
    /// Closes the pooled connections, so the store must not be used afterwards.
    /// </summary>
    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
