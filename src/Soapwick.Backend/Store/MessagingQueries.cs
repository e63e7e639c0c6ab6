namespace Soapwick.Backend.Store;

/// <summary>The messaging reads both stores share.</summary>
static class MessagingQueries
{
    /// <summary>A token's undelivered messages after @after: its own, and its topics' kept since it subscribed and
    /// past what it confirmed.</summary>
    public const string Messages = """
        SELECT id, sender, title, body, data, sent_at FROM (
            SELECT id, sender, title, body, data, sent_at FROM messaging_message
            WHERE token_id = @token AND id > @after AND delivered_at IS NULL
            UNION ALL
            SELECT m.id, m.sender, m.title, m.body, m.data, m.sent_at
            FROM messaging_topic s
            JOIN messaging_token t ON t.id = s.token_id
            JOIN messaging_message m ON m.topic = s.topic AND m.id > s.after_message AND m.id > t.delivered_through
            WHERE s.token_id = @token AND m.id > @after) AS mine
        ORDER BY id LIMIT @limit
        """;
}
