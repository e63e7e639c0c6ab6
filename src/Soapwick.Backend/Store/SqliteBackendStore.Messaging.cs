/*
 * Stores topic messages and analytics events, hands a token its messages while recording what it
 * has confirmed, and finds who follows a topic. A topic message is one row without a token id, so
 * its delivery is tracked by delivered_through on each token's own row; a message addressed to one
 * token carries its own delivered_at. Writes run in the store's write turn, while the lookups open
 * a connection without waiting for it.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Soapwick.Backend.Store;

// The messaging service's statements that SQLite runs its own way (in a transaction, in the write turn); the
// others are AdoBackendStore's.
public sealed partial class SqliteBackendStore
{
    /// <summary>
    /// Returns how many tokens subscribe to the topic, which is not the number of rows written: 200
    /// subscribers still give one row and the answer 200.
    /// </summary>
    public async Task<int> AddMessageForTopicAsync(string topic, OutgoingMessage message, CancellationToken ct = default)
    {
        // One row for the topic however many subscribe; the count and the insert in one transaction see the same
        // subscriptions.
        using var turn = await WriteTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(ct);
        await using var count = connection.CreateCommand();
        count.Transaction = transaction;
        count.CommandText = "SELECT count(*) FROM messaging_topic WHERE topic = $topic";
        count.Parameters.AddWithValue("$topic", topic);
        int subscribers = Convert.ToInt32(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        // With no subscribers nothing is stored. Leaving without a commit rolls back the
        // transaction, which has only read so far.
        if (subscribers == 0) return 0;
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO messaging_message (topic, sender, title, body, data, sent_at)
            VALUES ($topic, $sender, $title, $body, $data, $now)
            """;
        command.Parameters.AddWithValue("$topic", topic);
        AddMessage(command.Parameters, message);
        await command.ExecuteNonQueryAsync(ct);
        await transaction.CommitAsync(ct);
        return subscribers;
    }

    /// <summary>
    /// Binds the parameters that describe the message itself. The caller binds the address, here
    /// $topic, and its SQL must use these same names. The sending time is taken at this call, not
    /// from the message.
    /// </summary>
    static void AddMessage(SqliteParameterCollection p, OutgoingMessage message)
    {
        p.AddWithValue("$sender", message.From);
        p.AddWithValue("$title", message.Title);
        p.AddWithValue("$body", message.Body);
        p.AddWithValue("$data", message.DataJson);
        p.AddWithValue("$now", Now());
    }

    /// <summary>
    /// The value of after is both a receipt and a cursor: it confirms the messages up to that id
    /// and is then passed on to the read. With after = 42, the token's own undelivered messages up
    /// to 42 are stamped and delivered_through rises to 42. A late poll with after = 40 cannot
    /// lower it again. Zero or less confirms nothing.
    /// </summary>
    public async Task<IReadOnlyList<StoredMessage>> TakeMessagesAsync(long tokenId, long after, int limit, CancellationToken ct = default)
    {
        // A write takes the file's one write lock, so the confirmation is written only when there is something to
        // confirm: the polls that a topic message wakes all at once then read side by side.
        if (after > 0)
        {
            await using var connection = await OpenAsync(ct);
            await using var pending = connection.CreateCommand();
            // The two tests mirror the WHERE clauses of the two updates below; change them
            // together, or a confirmation is skipped or the write lock is taken for nothing.
            pending.CommandText = """
                SELECT EXISTS (SELECT 1 FROM messaging_message WHERE token_id = $token AND id <= $after AND delivered_at IS NULL)
                    OR EXISTS (SELECT 1 FROM messaging_token WHERE id = $token AND delivered_through < $after)
                """;
            pending.Parameters.AddWithValue("$token", tokenId);
            pending.Parameters.AddWithValue("$after", after);
            if (Convert.ToInt64(await pending.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) != 0)
            {
                await using var delivered = connection.CreateCommand();
                delivered.CommandText = """
                    UPDATE messaging_message SET delivered_at = $now WHERE token_id = $token AND id <= $after AND delivered_at IS NULL;
                    UPDATE messaging_token SET delivered_through = $after WHERE id = $token AND delivered_through < $after;
                    """;
                delivered.Parameters.AddWithValue("$now", Now());
                delivered.Parameters.AddWithValue("$token", tokenId);
                delivered.Parameters.AddWithValue("$after", after);
                // Writers of this process take turns here rather than in SQLite's busy wait, which backs off by
                // sleeping: two hundred devices confirming at once took a second that way.
                using var turn = await WriteTurnAsync(ct);
                // Another poll may have confirmed the same messages between the check and this
                // point. The updates repeat the conditions, so they then match no rows. One
                // transaction keeps the message stamps and the token's mark in step.
                await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(ct);
                delivered.Transaction = transaction;
                await delivered.ExecuteNonQueryAsync(ct);
                await transaction.CommitAsync(ct);
            }
        }
        // The turn was given back at the end of the inner block, so this read doesn't hold up
        // other writers.
        return await ReadMessagesAsync(tokenId, after, limit, ct);
    }

    /// <summary>
    /// Narrows the given token ids to those subscribed to the topic. The result has no set order,
    /// and repeating an id in the input doesn't repeat it in the answer.
    /// </summary>
    public async Task<IReadOnlyList<long>> FindSubscribersAsync(string topic, IReadOnlyCollection<long> among, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT token_id FROM messaging_topic WHERE topic = $topic AND token_id IN (SELECT value FROM json_each($among))";
        command.Parameters.AddWithValue("$topic", topic);
        // The ids travel as one JSON text, so the SQL stays the same however many there are: 3, 7
        // and 12 become [3,7,12]. No ids give [], which matches nothing.
        command.Parameters.AddWithValue("$among", "[" + string.Join(",", among.Select(id => id.ToString(CultureInfo.InvariantCulture))) + "]");
        var ids = new List<long>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) ids.Add(reader.GetInt64(0));
        return ids;
    }

    public Messaging.IMessageWake CreateWake() => new Messaging.MessageSignal(this);

    public async Task AddAnalyticsEventAsync(AnalyticsEvent analyticsEvent, CancellationToken ct = default)
    {
        using var turn = await WriteTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO analytics_event (received_at, app_id, token_id, name, params) VALUES ($now, $app, $token, $name, $params)";
        // Stamped once the turn has come, so a wait for other writers is included in the time.
        command.Parameters.AddWithValue("$now", Now());
        command.Parameters.AddWithValue("$app", analyticsEvent.AppId);
        // An event may come without a token; the column is then NULL.
        command.Parameters.AddWithValue("$token", (object?)analyticsEvent.TokenId ?? DBNull.Value);
        command.Parameters.AddWithValue("$name", analyticsEvent.Name);
        command.Parameters.AddWithValue("$params", analyticsEvent.ParamsJson);
        await command.ExecuteNonQueryAsync(ct);
    }

}
