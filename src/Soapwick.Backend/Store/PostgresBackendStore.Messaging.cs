using Npgsql;

namespace Soapwick.Backend.Store;

// The messaging service's statements that PostgreSQL spells its own way; the others are AdoBackendStore's.
public sealed partial class PostgresBackendStore
{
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

}
