/*
 * Runs the statements that read alike in both SQL dialects and turns their rows into the store's
 * records. Each call asks the derived store for a command, binds its values by name, executes it
 * and disposes it, which also gives back the connection and write turn the command may hold. The
 * class keeps no state of its own, so what must be shared or serialised lives in the derived
 * store. Times travel as UTC text in one format, and queries that order by them rely on that. Rows
 * are read by column position, so a select list and the code reading it must change together.
 */
using System.Data.Common;
using System.Globalization;

namespace Soapwick.Backend.Store;

/// <summary>
/// What the SQLite and PostgreSQL stores do with the same SQL: the device and account reads, token revocations,
/// and the messaging service's tokens, topics, reads and links. A store gives its commands (<see cref="CommandAsync"/>: its own connection handling and, for a write, its
/// own turn taking) and the few words its dialect spells differently; the statements that differ stay in each store.
/// Parameters are written @name, which both providers read.
/// </summary>
public abstract class AdoBackendStore
{
    /// <summary>A command for <paramref name="sql"/>, ready to run; a <paramref name="write"/> one runs in this
    /// store's write turn, where it has one.</summary>
    protected abstract Task<StoreCommand> CommandAsync(string sql, bool write, CancellationToken ct);

    /// <summary>The column that orders rows in the order they were first inserted (SQLite's rowid, a sequence here).</summary>
    protected abstract string InsertionOrder { get; }

    public async Task<long> AddTokenAsync(string tokenHash, string appId, CancellationToken ct = default)
    {
        // RETURNING hands back the generated id from the insert itself, so no second query has to
        // look it up.
        await using var c = await CommandAsync("INSERT INTO messaging_token (token_hash, app_id, created_at) VALUES (@hash, @app, @now) RETURNING id", true, ct);
        c.Add("hash", tokenHash).Add("app", appId).Add("now", Now());
        // The scalar arrives boxed in whichever integer type the provider uses; Convert accepts
        // them all, where a direct unboxing to long would throw on an int.
        return Convert.ToInt64(await c.Command.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    public async Task<MessagingToken?> FindTokenAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var c = await CommandAsync("SELECT id, app_id FROM messaging_token WHERE token_hash = @hash", false, ct);
        c.Add("hash", tokenHash);
        await using var reader = await c.Command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new MessagingToken(reader.GetInt64(0), reader.GetString(1)) : null;
    }

    /// <summary>
    /// Records the largest message id present as the starting point: if it is 41, after_message
    /// becomes 41, and with no messages yet coalesce makes it 0. False means the insert met a
    /// conflicting row; that row keeps its earlier starting point, so subscribing again skips
    /// nothing.
    /// </summary>
    public async Task<bool> SubscribeAsync(long tokenId, string topic, CancellationToken ct = default)
    {
        // A subscription reads the topic's messages kept after it was made.
        await using var c = await CommandAsync("""
            INSERT INTO messaging_topic (token_id, topic, subscribed_at, after_message)
            VALUES (@token, @topic, @now, (SELECT coalesce(max(id), 0) FROM messaging_message)) ON CONFLICT DO NOTHING
            """, true, ct);
        c.Add("token", tokenId).Add("topic", topic).Add("now", Now());
        return await c.Command.ExecuteNonQueryAsync(ct) > 0;
    }

    /// <summary>
    /// False when the token had no such subscription. The row takes its after_message with it, so a
    /// later subscription starts from the newest message of that moment and passes over those sent
    /// in between.
    /// </summary>
    public async Task<bool> UnsubscribeAsync(long tokenId, string topic, CancellationToken ct = default)
    {
        await using var c = await CommandAsync("DELETE FROM messaging_topic WHERE token_id = @token AND topic = @topic", true, ct);
        c.Add("token", tokenId).Add("topic", topic);
        return await c.Command.ExecuteNonQueryAsync(ct) > 0;
    }

    /// <summary>
    /// Topics come oldest subscription first, with insertion order deciding between equal times. A
    /// token that is unknown or has no topics gives an empty list, not null.
    /// </summary>
    public async Task<IReadOnlyList<string>> ReadTopicsAsync(long tokenId, CancellationToken ct = default)
    {
        // InsertionOrder is this class's own fixed word; the token travels as a parameter.
        await using var c = await CommandAsync($"SELECT topic FROM messaging_topic WHERE token_id = @token ORDER BY subscribed_at, {InsertionOrder}", false, ct);
        c.Add("token", tokenId);
        var topics = new List<string>();
        await using var reader = await c.Command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) topics.Add(reader.GetString(0));
        return topics;
    }

    public async Task<IReadOnlyList<TokenSubscriptions>> ReadSubscriptionsAsync(int limit, CancellationToken ct = default)
    {
        var tokens = new List<(long Id, string App, string Hash, DateTimeOffset Created)>();
        // This block closes the reader and its command before the topics are fetched, so
        // ReadTopicsAsync never runs its own command while this reader is still open.
        await using (var c = await CommandAsync("SELECT id, app_id, token_hash, created_at FROM messaging_token ORDER BY id DESC LIMIT @limit", false, ct))
        {
            // SQLite takes a negative LIMIT as no limit and PostgreSQL rejects it; raising it to 0
            // gives an empty result on both.
            c.Add("limit", Math.Max(0, limit));
            await using var reader = await c.Command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) tokens.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2), ParseTime(reader.GetString(3))));
        }
        var result = new List<TokenSubscriptions>();
        // One more query per token: 50 tokens cost 51 statements. They share no transaction here,
        // so a topic list can be newer than the token row it is paired with.
        foreach (var t in tokens) result.Add(new TokenSubscriptions(t.Id, t.App, t.Hash, t.Created, await ReadTopicsAsync(t.Id, ct)));
        return result;
    }

    /// <summary>
    /// Selecting from messaging_token makes the insert depend on the token's existence: an unknown
    /// id selects no row, inserts nothing and returns 0.
    /// </summary>
    public async Task<int> AddMessageForTokenAsync(long tokenId, OutgoingMessage message, CancellationToken ct = default)
    {
        await using var c = await CommandAsync("""
            INSERT INTO messaging_message (token_id, sender, title, body, data, sent_at)
            SELECT id, @sender, @title, @body, @data, @now FROM messaging_token WHERE id = @token
            """, true, ct);
        AddMessage(c.Add("token", tokenId), message);
        return await c.Command.ExecuteNonQueryAsync(ct);
    }

    protected static StoreCommand AddMessage(StoreCommand c, OutgoingMessage message) =>
        c.Add("sender", message.From).Add("title", message.Title).Add("body", message.Body).Add("data", message.DataJson).Add("now", Now());

    public async Task<IReadOnlyList<StoredMessage>> ReadMessagesAsync(long tokenId, long after, int limit, CancellationToken ct = default) =>
        await QueryMessagesAsync("", tokenId, after, limit, ct);

    /// <summary>The token's messages after <paramref name="after"/>, the query preceded by <paramref name="prefix"/>
    /// (empty, or a store's own fixed clause whose values are the same parameters and @now).</summary>
    protected async Task<IReadOnlyList<StoredMessage>> QueryMessagesAsync(string prefix, long tokenId, long after, int limit, CancellationToken ct)
    {
        await using var c = await CommandAsync(prefix + MessagingQueries.Messages, false, ct);
        c.Add("token", tokenId).Add("after", after).Add("limit", Math.Max(0, limit));
        if (prefix.Length > 0) c.Add("now", Now());
        var rows = new List<StoredMessage>();
        await using var reader = await c.Command.ExecuteReaderAsync(ct);
        // The shared query has to select the message id, then the four texts in OutgoingMessage's
        // constructor order, then the sending time.
        while (await reader.ReadAsync(ct))
            rows.Add(new StoredMessage(reader.GetInt64(0),
                new OutgoingMessage(reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4)),
                ParseTime(reader.GetString(5))));
        return rows;
    }

    /// <summary>
    /// False when the insert conflicts with a stored row, which keeps its link; a code is never
    /// pointed elsewhere from here.
    /// </summary>
    public async Task<bool> AddDynamicLinkAsync(string code, string link, CancellationToken ct = default)
    {
        await using var c = await CommandAsync("INSERT INTO dynamic_link (code, link, created_at) VALUES (@code, @link, @now) ON CONFLICT DO NOTHING", true, ct);
        c.Add("code", code).Add("link", link).Add("now", Now());
        return await c.Command.ExecuteNonQueryAsync(ct) > 0;
    }

    public async Task<string?> FindDynamicLinkAsync(string code, CancellationToken ct = default)
    {
        await using var c = await CommandAsync("SELECT link FROM dynamic_link WHERE code = @code", false, ct);
        c.Add("code", code);
        // No row gives a null scalar, which the cast passes on as null.
        return await c.Command.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// The inner query takes the newest rows and the outer one turns them back to oldest first:
    /// with ids 1 to 10 and a limit of 3, the result is 8, 9, 10.
    /// </summary>
    public async Task<IReadOnlyList<StoredAnalyticsEvent>> ReadAnalyticsEventsAsync(int limit, CancellationToken ct = default)
    {
        await using var c = await CommandAsync("""
            SELECT id, received_at, app_id, token_id, name, params
            FROM (SELECT * FROM analytics_event ORDER BY id DESC LIMIT @limit) AS last ORDER BY id
            """, false, ct);
        c.Add("limit", Math.Max(0, limit));
        var rows = new List<StoredAnalyticsEvent>();
        await using var reader = await c.Command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            rows.Add(new StoredAnalyticsEvent(reader.GetInt64(0), ParseTime(reader.GetString(1)),
                new AnalyticsEvent(reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetInt64(3), reader.GetString(4), reader.GetString(5))));
        return rows;
    }

    public async Task<StoredDevice?> FindDeviceAsync(string appName, string deviceUid, CancellationToken ct = default)
    {
        var found = await QueryDevicesAsync("WHERE app_name = @app_name AND device_uid = @device_uid", 1, ct,
            ("app_name", appName), ("device_uid", deviceUid));
        return found.Count > 0 ? found[0] : null;
    }

    public Task<IReadOnlyList<StoredDevice>> ReadDevicesAsync(int limit, CancellationToken ct = default) =>
        QueryDevicesAsync("", limit, ct);

    async Task<IReadOnlyList<StoredDevice>> QueryDevicesAsync(string where, int limit, CancellationToken ct, params (string Name, string Value)[] parameters)
    {
        // `where` is one of this class's own fixed clauses; the values travel as parameters.
        await using var c = await CommandAsync($"""
            SELECT method, app_name, app_version, device_uid, device_token, device_name, device_model, device_version,
                   language, timezone, country, status, first_registered, last_registered
            FROM device {where} ORDER BY last_registered DESC, {InsertionOrder} DESC LIMIT @limit
            """, false, ct);
        foreach (var (name, value) in parameters) c.Add(name, value);
        c.Add("limit", Math.Max(0, limit));
        var rows = new List<StoredDevice>();
        await using var reader = await c.Command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            // Columns 0 to 11 follow DeviceRecord's constructor order, and 12 and 13 are the first
            // and last registration. Most neighbours are strings, so a swapped pair would compile
            // and run unnoticed.
            var record = new DeviceRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8),
                reader.GetInt64(9), reader.GetString(10), reader.GetString(11));
            rows.Add(new StoredDevice(record, ParseTime(reader.GetString(12)), ParseTime(reader.GetString(13))));
        }
        return rows;
    }

    public Task<StoredAccount?> FindAccountByEmailAsync(string email, CancellationToken ct = default) =>
        QueryAccountAsync("email = @key", email, ct);

    public Task<StoredAccount?> FindAccountAsync(long id, CancellationToken ct = default) => QueryAccountAsync("id = @key", id, ct);

    /// <summary>
    /// The key is an object so that an e-mail binds as text and an id as a number through the same
    /// query.
    /// </summary>
    async Task<StoredAccount?> QueryAccountAsync(string where, object key, CancellationToken ct)
    {
        // `where` is one of this class's own fixed clauses; the value travels as a parameter.
        await using var c = await CommandAsync(
            $"SELECT id, email, password_hash, failed_sign_ins, sign_in_blocked_until, created_at FROM account WHERE {where}", false, ct);
        c.Add("key", key);
        await using var reader = await c.Command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        // A null sign_in_blocked_until means no block is recorded and stays null in the result.
        return new StoredAccount(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3),
            reader.IsDBNull(4) ? null : ParseTime(reader.GetString(4)), ParseTime(reader.GetString(5)));
    }

    /// <summary>
    /// Expired and revoked tokens are returned too, so the caller must check both. Hiding revoked
    /// ones would make a reused refresh token look unknown, and its family could not be found and
    /// ended.
    /// </summary>
    public async Task<AccountToken?> FindAccountTokenAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var c = await CommandAsync(
            "SELECT token_hash, kind, account_id, client_id, family, expires_at, revoked, data FROM account_token WHERE token_hash = @hash", false, ct);
        c.Add("hash", tokenHash);
        await using var reader = await c.Command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        // revoked is an INTEGER: 64 bits in SQLite, 32 in PostgreSQL.
        return new AccountToken(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3), reader.GetString(4),
            ParseTime(reader.GetString(5)), Convert.ToInt64(reader.GetValue(6), CultureInfo.InvariantCulture) != 0, reader.GetString(7));
    }

    /// <summary>
    /// False covers both an unknown hash and one already revoked. Expiry plays no part, so an
    /// expired token can still be revoked with true.
    /// </summary>
    public async Task<bool> RevokeAccountTokenAsync(string tokenHash, CancellationToken ct = default)
    {
        // Two presentations at once: the second waits for the first's write, then finds revoked = 1 and changes nothing.
        await using var c = await CommandAsync("UPDATE account_token SET revoked = 1 WHERE token_hash = @hash AND revoked = 0", true, ct);
        c.Add("hash", tokenHash);
        return await c.Command.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// Matches on the family alone, whatever the token's kind. Rows already revoked are simply set
    /// again, so repeating the call does no harm.
    /// </summary>
    public async Task RevokeAccountTokenFamilyAsync(string family, CancellationToken ct = default)
    {
        await using var c = await CommandAsync("UPDATE account_token SET revoked = 1 WHERE family = @family", true, ct);
        c.Add("family", family);
        await c.Command.ExecuteNonQueryAsync(ct);
    }

    protected static string Now() => Time(DateTimeOffset.UtcNow);

    // Always UTC, so the texts sort as the times do.
    protected static string Time(DateTimeOffset t) => t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads back what Time wrote: 14:30 at +02:00 is stored as 12:30 at +00:00 and returns as that
    /// same instant with offset zero. Text that is not a time throws a FormatException.
    /// </summary>
    protected static DateTimeOffset ParseTime(string text) => DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
}

/// <summary>A command with what it holds: its connection where the store opens one per call, and the write turn.</summary>
public sealed class StoreCommand(DbCommand command, IAsyncDisposable? connection = null, IDisposable? turn = null) : IAsyncDisposable
{
    public DbCommand Command => command;

    /// <summary>
    /// Takes the name without its @ and returns the command so calls can be chained. Each call
    /// appends a parameter rather than replacing one of the same name. An SQL null is passed as
    /// DBNull.Value.
    /// </summary>
    public StoreCommand Add(string name, object value)
    {
        var p = command.CreateParameter();
        p.ParameterName = "@" + name;
        p.Value = value;
        command.Parameters.Add(p);
        return this;
    }

    /// <summary>
    /// The turn is released last, so the next writer starts only after this command and any
    /// connection of its own are closed. Callers declare their reader after the command, and await
    /// using disposes in reverse, so the reader closes before this runs.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await command.DisposeAsync();
        if (connection != null) await connection.DisposeAsync();
        turn?.Dispose();
    }
}
