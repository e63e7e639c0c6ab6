/*
 * Holds the SQLite store's core: opening the file, the event log, device registration and the gate
 * that lets one writer through at a time. InitializeAsync must run before the other operations,
 * since it creates the folder and file and applies the migrations their tables come from. Writing
 * methods take a turn from WriteTurnAsync, then a connection from OpenAsync, and give both back on
 * leaving; reads skip the turn. CommandAsync offers the same turn and connection to the base class
 * for its own statements. DisposeAsync ends by emptying the connection pool.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Soapwick.Backend.Store.Migrations;

namespace Soapwick.Backend.Store;

/// <summary>The store in one SQLite file. A connection per operation (pooled by the provider) keeps requests
/// independent; write-ahead logging lets reads run beside a write.</summary>
public sealed partial class SqliteBackendStore : AdoBackendStore, IBackendStore, IMessagingStore, IAccountStore
{
    readonly string connectionString;
    /// <summary>
    /// Holds one permit and is not re-entrant: a method that has the turn must not call another
    /// writing method of this store, or it waits for itself.
    /// </summary>
    readonly SemaphoreSlim writeGate = new(1, 1);

    public string DatabasePath { get; }

    public SqliteBackendStore(string databasePath)
    {
        // The path is made absolute here, so a later change of the working directory doesn't lead
        // to another file. The file itself is not touched until a connection opens.
        DatabasePath = Path.GetFullPath(databasePath);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    /// <summary>
    /// The order matters: folder, file, journal mode, migrations. No write turn is taken, so call
    /// this before the store is in use.
    /// </summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        var folder = Path.GetDirectoryName(DatabasePath);
        // Opening creates a missing file but not a missing folder. A path without a parent folder
        // has nothing to create.
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        await using var connection = await OpenAsync(ct);
        // Write-ahead logging is a property of the file and cannot be switched inside a transaction.
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA journal_mode = WAL";
            await command.ExecuteNonQueryAsync(ct);
        }
        await MigrationRunner.ApplyAsync(connection, SqlDialect.Sqlite, BackendMigrations.All, ct);
    }

    /// <summary>
    /// Returns how many entries were new. If five are sent and two conflict with rows already kept,
    /// the answer is 3. A failure or cancellation before the commit undoes the whole batch, so it
    /// can be sent again. An empty list gives 0.
    /// </summary>
    public async Task<int> AddEventLogsAsync(EventLogSource source, IReadOnlyList<EventLogEntry> entries, CancellationToken ct = default)
    {
        // One writer at a time in this process: waiting here is first come, first served, where contending for
        // the file's lock retries on a timer and leaves some requests waiting for seconds under load.
        using var turn = await WriteTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(ct);
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO event_log (received_at, cms_id, lang, country, timezone, os, os_ver, device_id, device,
                                   app_ver, app_id, variant, event, time, data, log_id)
            VALUES ($received_at, $cms_id, $lang, $country, $timezone, $os, $os_ver, $device_id, $device,
                    $app_ver, $app_id, $variant, $event, $time, $data, $log_id)
            ON CONFLICT DO NOTHING
            """;
        // Set once before the loop, as are the source's columns, so the whole batch shares one
        // arrival time.
        command.Parameters.AddWithValue("$received_at", Now());
        command.Parameters.AddWithValue("$cms_id", source.CmsId);
        command.Parameters.AddWithValue("$lang", source.Lang);
        command.Parameters.AddWithValue("$country", source.Country);
        command.Parameters.AddWithValue("$timezone", source.Timezone);
        command.Parameters.AddWithValue("$os", source.Os);
        command.Parameters.AddWithValue("$os_ver", source.OsVer);
        command.Parameters.AddWithValue("$device_id", source.DeviceId);
        command.Parameters.AddWithValue("$device", source.Device);
        command.Parameters.AddWithValue("$app_ver", source.AppVer);
        command.Parameters.AddWithValue("$app_id", source.AppId);
        command.Parameters.AddWithValue("$variant", source.Variant);
        // These four differ per entry. The loop changes their values and runs the same command
        // again, instead of building one for each row.
        var name = command.Parameters.Add("$event", SqliteType.Text);
        var time = command.Parameters.Add("$time", SqliteType.Text);
        var data = command.Parameters.Add("$data", SqliteType.Text);
        var logId = command.Parameters.Add("$log_id", SqliteType.Text);
        int added = 0;
        foreach (var entry in entries)
        {
            name.Value = entry.Event;
            time.Value = entry.Time;
            data.Value = entry.DataJson;
            logId.Value = (object?)entry.LogId ?? DBNull.Value;
            // Gives 1 for an inserted row and 0 for one that the conflict clause skipped.
            added += await command.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
        return added;
    }

    /// <summary>
    /// Counts per event name and UTC day, with the number of distinct devices. A device seen on two
    /// days counts once in each, so the daily figures can't be added up to a total of devices. When
    /// since falls at noon, the first day covers its second half only. The rows have no set order.
    /// </summary>
    public async Task<IReadOnlyList<EventCount>> CountEventsAsync(DateTimeOffset since, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        // The times are UTC texts, so their first ten characters are the day.
        command.CommandText = """
            SELECT event, substr(received_at, 1, 10) AS day, count(*), count(DISTINCT device_id)
            FROM event_log WHERE received_at >= $since GROUP BY 1, 2
            """;
        command.Parameters.AddWithValue("$since", Time(since));
        var counts = new List<EventCount>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) counts.Add(new EventCount(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3)));
        return counts;
    }

    /// <summary>
    /// Gives the latest entries, oldest first. With ids 1 to 10 and a limit of 3, the inner query
    /// picks 10, 9, 8 and the outer one returns 8, 9, 10.
    /// </summary>
    public async Task<IReadOnlyList<StoredEventLog>> ReadEventLogsAsync(int limit, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_at, cms_id, lang, country, timezone, os, os_ver, device_id, device,
                   app_ver, app_id, variant, event, time, data, log_id
            FROM (SELECT * FROM event_log ORDER BY id DESC LIMIT $limit) ORDER BY id
            """;
        // SQLite reads a negative LIMIT as no limit, which would return the whole table; clamped
        // to 0 it returns nothing.
        command.Parameters.AddWithValue("$limit", Math.Max(0, limit));
        var rows = new List<StoredEventLog>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            // Columns are read by position: 0 and 1 are the id and arrival time, 2 to 12 the
            // source, 13 to 16 the entry. A change to the SELECT list must be followed here.
            var source = new EventLogSource(reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetInt64(5),
                reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9), reader.GetString(10),
                reader.GetString(11), reader.GetString(12));
            var entry = new EventLogEntry(reader.GetString(13), reader.GetString(14), reader.GetString(15),
                reader.IsDBNull(16) ? null : reader.GetString(16));
            rows.Add(new StoredEventLog(reader.GetInt64(0), ParseTime(reader.GetString(1)), source, entry));
        }
        return rows;
    }

    /// <summary>
    /// Inserts or refreshes the device and returns true when this app and device pair was not there
    /// before.
    /// </summary>
    public async Task<bool> RegisterDeviceAsync(DeviceRecord record, CancellationToken ct = default)
    {
        using var turn = await WriteTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(ct);
        bool isNew;
        await using (var exists = connection.CreateCommand())
        {
            // The check must come before the upsert, after which the row exists either way; the
            // upsert's own row count is 1 for an insert and an update alike. Sharing the turn and
            // transaction keeps the answer true until the write.
            exists.Transaction = transaction;
            exists.CommandText = "SELECT COUNT(*) FROM device WHERE app_name = $app_name AND device_uid = $device_uid";
            exists.Parameters.AddWithValue("$app_name", record.AppName);
            exists.Parameters.AddWithValue("$device_uid", record.DeviceUid);
            isNew = Convert.ToInt64(await exists.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) == 0;
        }
        await using (var upsert = connection.CreateCommand())
        {
            upsert.Transaction = transaction;
            upsert.CommandText = """
                INSERT INTO device (app_name, device_uid, method, app_version, device_token, device_name, device_model,
                                    device_version, language, timezone, country, status, first_registered, last_registered)
                VALUES ($app_name, $device_uid, $method, $app_version, $device_token, $device_name, $device_model,
                        $device_version, $language, $timezone, $country, $status, $now, $now)
                ON CONFLICT (app_name, device_uid) DO UPDATE SET
                    method = excluded.method, app_version = excluded.app_version, device_token = excluded.device_token,
                    device_name = excluded.device_name, device_model = excluded.device_model,
                    device_version = excluded.device_version, language = excluded.language,
                    timezone = excluded.timezone, country = excluded.country, status = excluded.status,
                    last_registered = excluded.last_registered
                """;
            upsert.Parameters.AddWithValue("$app_name", record.AppName);
            upsert.Parameters.AddWithValue("$device_uid", record.DeviceUid);
            upsert.Parameters.AddWithValue("$method", record.Method);
            upsert.Parameters.AddWithValue("$app_version", record.AppVersion);
            upsert.Parameters.AddWithValue("$device_token", record.DeviceToken);
            upsert.Parameters.AddWithValue("$device_name", record.DeviceName);
            upsert.Parameters.AddWithValue("$device_model", record.DeviceModel);
            upsert.Parameters.AddWithValue("$device_version", record.DeviceVersion);
            upsert.Parameters.AddWithValue("$language", record.Language);
            upsert.Parameters.AddWithValue("$timezone", record.Timezone);
            upsert.Parameters.AddWithValue("$country", record.Country);
            upsert.Parameters.AddWithValue("$status", record.Status);
            // Fills both dates of a new device. On a repeat registration the update list leaves
            // out first_registered, so the first date survives and last_registered moves on.
            upsert.Parameters.AddWithValue("$now", Now());
            await upsert.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
        return isNew;
    }

    /// <summary>
    /// The caller owns the turn and must dispose it, or later writers wait for ever. A wait that is
    /// cancelled throws before a turn exists, leaving nothing to give back.
    /// </summary>
    async Task<IDisposable> WriteTurnAsync(CancellationToken ct)
    {
        await writeGate.WaitAsync(ct);
        return new Turn(writeGate);
    }

    /// <summary>
    /// Gives the permit back once, however often it is disposed. A second release could let two
    /// writers in together, or throw when the gate is already full.
    /// </summary>
    sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        /// <summary>
        /// 0 while the turn is held, 1 once it is given back; the atomic exchange lets just one of
        /// two simultaneous calls release.
        /// </summary>
        int released;
        public void Dispose() { if (Interlocked.Exchange(ref released, 1) == 0) gate.Release(); }
    }

    /// <summary>
    /// The caller owns the connection. Disposing it returns it to the provider's pool, which keeps
    /// opening one per operation cheap.
    /// </summary>
    async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    /// <summary>
    /// Prepares a command for the base class. For a write the turn outlasts this method: it passes
    /// to the StoreCommand with the command and connection. Reads carry a null turn.
    /// </summary>
    protected override async Task<StoreCommand> CommandAsync(string sql, bool write, CancellationToken ct)
    {
        // Writers of this process take turns here rather than in SQLite's busy wait, as every write of this store does.
        var turn = write ? await WriteTurnAsync(ct) : null;
        try
        {
            // Not a using declaration, because the connection must stay open for the StoreCommand
            // that receives it.
            var connection = await OpenAsync(ct);
            var command = connection.CreateCommand();
            command.CommandText = sql;
            return new StoreCommand(command, connection, turn);
        }
        catch
        {
            // No StoreCommand exists to hold the turn when opening fails, so it is given back
            // here; otherwise one failure would block every later write.
            turn?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// SQLite normally numbers a new row one above the table's highest rowid, so sorting by it
    /// follows the order of insertion.
    /// </summary>
    protected override string InsertionOrder => "rowid";

    /// <summary>
    /// The connection made here is never opened; its connection string just tells the provider
    /// which pool to clear. Connections still in use are closed when they are returned, so finish
    /// running operations first.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        // Pooled connections hold the file open; let it go so the file can be reopened or moved.
        using (var connection = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}
