using Npgsql;

namespace Soapwick.Backend.Store;

// The messaging service's tables (migration 2): tokens by hash, topics per token, a queue of messages per token,
// dynamic links and analytics events.
public sealed partial class PostgresBackendStore
{
    public async Task<long> AddTokenAsync(string tokenHash, string appId, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand(
            "INSERT INTO messaging_token (token_hash, app_id, created_at) VALUES (@hash, @app, @now) RETURNING id");
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("app", appId);
        command.Parameters.AddWithValue("now", Now());
        return (long)(await command.ExecuteScalarAsync(ct))!;
    }

    public async Task<MessagingToken?> FindTokenAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand("SELECT id, app_id FROM messaging_token WHERE token_hash = @hash");
        command.Parameters.AddWithValue("hash", tokenHash);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new MessagingToken(reader.GetInt64(0), reader.GetString(1)) : null;
    }

    public async Task<bool> SubscribeAsync(long tokenId, string topic, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand(
            "INSERT INTO messaging_topic (token_id, topic, subscribed_at, after_message) " +
            "VALUES (@token, @topic, @now, (SELECT coalesce(max(id), 0) FROM messaging_message)) ON CONFLICT DO NOTHING");
        command.Parameters.AddWithValue("token", tokenId);
        command.Parameters.AddWithValue("topic", topic);
        command.Parameters.AddWithValue("now", Now());
        return await command.ExecuteNonQueryAsync(ct) > 0;
    }

    public async Task<bool> UnsubscribeAsync(long tokenId, string topic, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand("DELETE FROM messaging_topic WHERE token_id = @token AND topic = @topic");
        command.Parameters.AddWithValue("token", tokenId);
        command.Parameters.AddWithValue("topic", topic);
        return await command.ExecuteNonQueryAsync(ct) > 0;
    }

    public async Task<IReadOnlyList<string>> ReadTopicsAsync(long tokenId, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand(
            "SELECT topic FROM messaging_topic WHERE token_id = @token ORDER BY subscribed_at, seq");
        command.Parameters.AddWithValue("token", tokenId);
        var topics = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) topics.Add(reader.GetString(0));
        return topics;
    }

    public async Task<IReadOnlyList<TokenSubscriptions>> ReadSubscriptionsAsync(int limit, CancellationToken ct = default)
    {
        var tokens = new List<(long Id, string App, string Hash, DateTimeOffset Created)>();
        await using (var command = dataSource.CreateCommand(
            "SELECT id, app_id, token_hash, created_at FROM messaging_token ORDER BY id DESC LIMIT @limit"))
        {
            command.Parameters.AddWithValue("limit", Math.Max(0, limit));
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) tokens.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2), ParseTime(reader.GetString(3))));
        }
        var result = new List<TokenSubscriptions>();
        foreach (var t in tokens) result.Add(new TokenSubscriptions(t.Id, t.App, t.Hash, t.Created, await ReadTopicsAsync(t.Id, ct)));
        return result;
    }

    public async Task<int> AddMessageForTokenAsync(long tokenId, OutgoingMessage message, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand("""
            INSERT INTO messaging_message (token_id, sender, title, body, data, sent_at)
            SELECT id, @sender, @title, @body, @data, @now FROM messaging_token WHERE id = @token
            """);
        command.Parameters.AddWithValue("token", tokenId);
        AddMessage(command.Parameters, message);
        return await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<int> AddMessageForTopicAsync(string topic, OutgoingMessage message, CancellationToken ct = default)
    {
        // One row for the topic however many subscribe; the count and the insert see the same subscriptions.
        await using var command = dataSource.CreateCommand("""
            WITH n AS (SELECT count(*) AS c FROM messaging_topic WHERE topic = @topic),
            added AS (INSERT INTO messaging_message (topic, sender, title, body, data, sent_at)
                      SELECT @topic, @sender, @title, @body, @data, @now FROM n WHERE n.c > 0)
            SELECT c FROM n
            """);
        command.Parameters.AddWithValue("topic", topic);
        AddMessage(command.Parameters, message);
        return (int)(long)(await command.ExecuteScalarAsync(ct))!;
    }

    static void AddMessage(NpgsqlParameterCollection p, OutgoingMessage message)
    {
        p.AddWithValue("sender", message.From);
        p.AddWithValue("title", message.Title);
        p.AddWithValue("body", message.Body);
        p.AddWithValue("data", message.DataJson);
        p.AddWithValue("now", Now());
    }

    public Task<IReadOnlyList<StoredMessage>> TakeMessagesAsync(long tokenId, long after, int limit, CancellationToken ct = default) =>
        // The confirmation rides in the read's own statement: one round trip and one commit, no held transaction.
        QueryMessagesAsync(after > 0 ? """
            WITH delivered AS (UPDATE messaging_message SET delivered_at = @now
                               WHERE token_id = @token AND id <= @after AND delivered_at IS NULL),
            moved AS (UPDATE messaging_token SET delivered_through = @after WHERE id = @token AND delivered_through < @after)
            """ : "", tokenId, after, limit, ct);

    public Task<IReadOnlyList<StoredMessage>> ReadMessagesAsync(long tokenId, long after, int limit, CancellationToken ct = default) =>
        QueryMessagesAsync("", tokenId, after, limit, ct);

    async Task<IReadOnlyList<StoredMessage>> QueryMessagesAsync(string confirm, long tokenId, long after, int limit, CancellationToken ct)
    {
        // `confirm` is empty or this class's own fixed clause; the values travel as parameters.
        await using var command = dataSource.CreateCommand(confirm + MessagingQueries.Messages.Replace('$', '@'));
        command.Parameters.AddWithValue("token", tokenId);
        command.Parameters.AddWithValue("after", after);
        command.Parameters.AddWithValue("limit", Math.Max(0, limit));
        if (confirm.Length > 0) command.Parameters.AddWithValue("now", Now());
        var rows = new List<StoredMessage>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            rows.Add(new StoredMessage(reader.GetInt64(0),
                new OutgoingMessage(reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4)),
                ParseTime(reader.GetString(5))));
        return rows;
    }

    public async Task<IReadOnlyList<long>> FindSubscribersAsync(string topic, IReadOnlyCollection<long> among, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand("SELECT token_id FROM messaging_topic WHERE topic = @topic AND token_id = ANY(@among)");
        command.Parameters.AddWithValue("topic", topic);
        command.Parameters.Add(new NpgsqlParameter<long[]>("among", NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Bigint) { TypedValue = [.. among] });
        var ids = new List<long>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) ids.Add(reader.GetInt64(0));
        return ids;
    }

    public Messaging.IMessageWake CreateWake() => new Messaging.PostgresMessageWake(dataSource, listenConnectionString, this);

    public async Task<bool> AddDynamicLinkAsync(string code, string link, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand(
            "INSERT INTO dynamic_link (code, link, created_at) VALUES (@code, @link, @now) ON CONFLICT DO NOTHING");
        command.Parameters.AddWithValue("code", code);
        command.Parameters.AddWithValue("link", link);
        command.Parameters.AddWithValue("now", Now());
        return await command.ExecuteNonQueryAsync(ct) > 0;
    }

    public async Task<string?> FindDynamicLinkAsync(string code, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand("SELECT link FROM dynamic_link WHERE code = @code");
        command.Parameters.AddWithValue("code", code);
        return await command.ExecuteScalarAsync(ct) as string;
    }

    public async Task AddAnalyticsEventAsync(AnalyticsEvent analyticsEvent, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand(
            "INSERT INTO analytics_event (received_at, app_id, token_id, name, params) VALUES (@now, @app, @token, @name, @params)");
        command.Parameters.AddWithValue("now", Now());
        command.Parameters.AddWithValue("app", analyticsEvent.AppId);
        command.Parameters.Add(new NpgsqlParameter<long?>("token", NpgsqlTypes.NpgsqlDbType.Bigint) { TypedValue = analyticsEvent.TokenId });
        command.Parameters.AddWithValue("name", analyticsEvent.Name);
        command.Parameters.AddWithValue("params", analyticsEvent.ParamsJson);
        await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<IReadOnlyList<StoredAnalyticsEvent>> ReadAnalyticsEventsAsync(int limit, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand("""
            SELECT id, received_at, app_id, token_id, name, params
            FROM (SELECT * FROM analytics_event ORDER BY id DESC LIMIT @limit) AS last ORDER BY id
            """);
        command.Parameters.AddWithValue("limit", Math.Max(0, limit));
        var rows = new List<StoredAnalyticsEvent>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            rows.Add(new StoredAnalyticsEvent(reader.GetInt64(0), ParseTime(reader.GetString(1)),
                new AnalyticsEvent(reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetInt64(3), reader.GetString(4), reader.GetString(5))));
        return rows;
    }
}
