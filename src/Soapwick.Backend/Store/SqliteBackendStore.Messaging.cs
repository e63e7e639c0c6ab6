using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Soapwick.Backend.Store;

// The messaging service's tables (migration 2): tokens by hash, topics per token, a queue of messages per token,
// dynamic links and analytics events.
public sealed partial class SqliteBackendStore
{
    public async Task<long> AddTokenAsync(string tokenHash, string appId, CancellationToken ct = default)
    {
        using var turn = await WriteTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO messaging_token (token_hash, app_id, created_at) VALUES ($hash, $app, $now) RETURNING id";
        command.Parameters.AddWithValue("$hash", tokenHash);
        command.Parameters.AddWithValue("$app", appId);
        command.Parameters.AddWithValue("$now", Now());
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    public async Task<MessagingToken?> FindTokenAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, app_id FROM messaging_token WHERE token_hash = $hash";
        command.Parameters.AddWithValue("$hash", tokenHash);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new MessagingToken(reader.GetInt64(0), reader.GetString(1)) : null;
    }

    public async Task<bool> SubscribeAsync(long tokenId, string topic, CancellationToken ct = default)
    {
        using var turn = await WriteTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO messaging_topic (token_id, topic, subscribed_at) VALUES ($token, $topic, $now) ON CONFLICT DO NOTHING";
        command.Parameters.AddWithValue("$token", tokenId);
        command.Parameters.AddWithValue("$topic", topic);
        command.Parameters.AddWithValue("$now", Now());
        return await command.ExecuteNonQueryAsync(ct) > 0;
    }

    public async Task<bool> UnsubscribeAsync(long tokenId, string topic, CancellationToken ct = default)
    {
        using var turn = await WriteTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM messaging_topic WHERE token_id = $token AND topic = $topic";
        command.Parameters.AddWithValue("$token", tokenId);
        command.Parameters.AddWithValue("$topic", topic);
        return await command.ExecuteNonQueryAsync(ct) > 0;
    }

    public async Task<IReadOnlyList<string>> ReadTopicsAsync(long tokenId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT topic FROM messaging_topic WHERE token_id = $token ORDER BY subscribed_at, rowid";
        command.Parameters.AddWithValue("$token", tokenId);
        var topics = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) topics.Add(reader.GetString(0));
        return topics;
    }

    public async Task<IReadOnlyList<TokenSubscriptions>> ReadSubscriptionsAsync(int limit, CancellationToken ct = default)
    {
        var tokens = new List<(long Id, string App, string Hash, DateTimeOffset Created)>();
        await using (var connection = await OpenAsync(ct))
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT id, app_id, token_hash, created_at FROM messaging_token ORDER BY id DESC LIMIT $limit";
            command.Parameters.AddWithValue("$limit", Math.Max(0, limit));
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) tokens.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2), ParseTime(reader.GetString(3))));
        }
        var result = new List<TokenSubscriptions>();
        foreach (var t in tokens) result.Add(new TokenSubscriptions(t.Id, t.App, t.Hash, t.Created, await ReadTopicsAsync(t.Id, ct)));
        return result;
    }

    public Task<int> AddMessageForTokenAsync(long tokenId, OutgoingMessage message, CancellationToken ct = default) =>
        AddMessagesAsync("SELECT id FROM messaging_token WHERE id = $target", tokenId, message, ct);

    public Task<int> AddMessageForTopicAsync(string topic, OutgoingMessage message, CancellationToken ct = default) =>
        AddMessagesAsync("SELECT token_id AS id FROM messaging_topic WHERE topic = $target", topic, message, ct);

    async Task<int> AddMessagesAsync(string recipients, object target, OutgoingMessage message, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        // `recipients` is one of this class's own fixed queries; the target travels as a parameter.
        command.CommandText = $"""
            INSERT INTO messaging_message (token_id, sender, title, body, data, sent_at)
            SELECT r.id, $sender, $title, $body, $data, $now FROM ({recipients}) AS r
            """;
        command.Parameters.AddWithValue("$target", target);
        command.Parameters.AddWithValue("$sender", message.From);
        command.Parameters.AddWithValue("$title", message.Title);
        command.Parameters.AddWithValue("$body", message.Body);
        command.Parameters.AddWithValue("$data", message.DataJson);
        command.Parameters.AddWithValue("$now", Now());
        using var turn = await WriteTurnAsync(ct);
        return await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<IReadOnlyList<StoredMessage>> TakeMessagesAsync(long tokenId, long after, int limit, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // A write takes the file's one write lock, so the confirmation is written only when there is something to
        // confirm: the polls that a topic message wakes all at once then read side by side.
        if (after > 0)
        {
            await using var pending = connection.CreateCommand();
            pending.CommandText = "SELECT EXISTS (SELECT 1 FROM messaging_message WHERE token_id = $token AND id <= $after AND delivered_at IS NULL)";
            pending.Parameters.AddWithValue("$token", tokenId);
            pending.Parameters.AddWithValue("$after", after);
            if (Convert.ToInt64(await pending.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) != 0)
            {
                await using var delivered = connection.CreateCommand();
                delivered.CommandText = "UPDATE messaging_message SET delivered_at = $now WHERE token_id = $token AND id <= $after AND delivered_at IS NULL";
                delivered.Parameters.AddWithValue("$now", Now());
                delivered.Parameters.AddWithValue("$token", tokenId);
                delivered.Parameters.AddWithValue("$after", after);
                // Writers of this process take turns here rather than in SQLite's busy wait, which backs off by
                // sleeping: two hundred devices confirming at once took a second that way.
                using var turn = await WriteTurnAsync(ct);
                await delivered.ExecuteNonQueryAsync(ct);
            }
        }
        var rows = new List<StoredMessage>();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, sender, title, body, data, sent_at FROM messaging_message
            WHERE token_id = $token AND id > $after AND delivered_at IS NULL ORDER BY id LIMIT $limit
            """;
        command.Parameters.AddWithValue("$token", tokenId);
        command.Parameters.AddWithValue("$after", after);
        command.Parameters.AddWithValue("$limit", Math.Max(0, limit));
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            rows.Add(new StoredMessage(reader.GetInt64(0),
                new OutgoingMessage(reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4)),
                ParseTime(reader.GetString(5))));
        return rows;
    }

    public async Task<bool> AddDynamicLinkAsync(string code, string link, CancellationToken ct = default)
    {
        using var turn = await WriteTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO dynamic_link (code, link, created_at) VALUES ($code, $link, $now) ON CONFLICT DO NOTHING";
        command.Parameters.AddWithValue("$code", code);
        command.Parameters.AddWithValue("$link", link);
        command.Parameters.AddWithValue("$now", Now());
        return await command.ExecuteNonQueryAsync(ct) > 0;
    }

    public async Task<string?> FindDynamicLinkAsync(string code, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT link FROM dynamic_link WHERE code = $code";
        command.Parameters.AddWithValue("$code", code);
        return await command.ExecuteScalarAsync(ct) as string;
    }

    public async Task AddAnalyticsEventAsync(AnalyticsEvent analyticsEvent, CancellationToken ct = default)
    {
        using var turn = await WriteTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO analytics_event (received_at, app_id, token_id, name, params) VALUES ($now, $app, $token, $name, $params)";
        command.Parameters.AddWithValue("$now", Now());
        command.Parameters.AddWithValue("$app", analyticsEvent.AppId);
        command.Parameters.AddWithValue("$token", (object?)analyticsEvent.TokenId ?? DBNull.Value);
        command.Parameters.AddWithValue("$name", analyticsEvent.Name);
        command.Parameters.AddWithValue("$params", analyticsEvent.ParamsJson);
        await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<IReadOnlyList<StoredAnalyticsEvent>> ReadAnalyticsEventsAsync(int limit, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_at, app_id, token_id, name, params
            FROM (SELECT * FROM analytics_event ORDER BY id DESC LIMIT $limit) ORDER BY id
            """;
        command.Parameters.AddWithValue("$limit", Math.Max(0, limit));
        var rows = new List<StoredAnalyticsEvent>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            rows.Add(new StoredAnalyticsEvent(reader.GetInt64(0), ParseTime(reader.GetString(1)),
                new AnalyticsEvent(reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetInt64(3), reader.GetString(4), reader.GetString(5))));
        return rows;
    }
}
