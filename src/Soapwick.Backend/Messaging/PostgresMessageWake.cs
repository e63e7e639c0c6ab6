using System.Globalization;
using System.Threading.Channels;
using Npgsql;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Messaging;

/// <summary>
/// The wake of a PostgreSQL store, shared by every process on the database: a sender NOTIFYs the channel
/// <see cref="Channel"/> with "token:ID" or "topic:NAME"; each process that holds polls keeps one connection
/// LISTENing and wakes only the polls the message is for, so a held poll reads nothing until it has something to
/// read. The listening connection is opened at the first held poll (the operator command only sends).
/// </summary>
public sealed class PostgresMessageWake : IMessageWake
{
    public const string Channel = "soapwick_message";

    readonly WaitingPolls polls = new();
    readonly NpgsqlDataSource sender;
    readonly string listenConnectionString;
    readonly IMessagingStore store;
    readonly Channel<string> topics = System.Threading.Channels.Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource stopping = new();
    readonly Lock gate = new();
    Task? listening;
    Task? resolving;

    public PostgresMessageWake(NpgsqlDataSource sender, string connectionString, IMessagingStore store)
    {
        this.sender = sender;
        this.store = store;
        // Its own connection outside the pool, held for as long as the process lives; a pooler in transaction mode
        // cannot carry LISTEN, so this one must reach the server itself.
        listenConnectionString = new NpgsqlConnectionStringBuilder(connectionString)
        {
            // The system's keepalive finds a dead peer without a query (and a commit) of its own.
            Pooling = false, TcpKeepAlive = true, TcpKeepAliveTime = 30, TcpKeepAliveInterval = 10, ApplicationName = "soapwick-backend listen",
        }.ConnectionString;
    }

    public TimeSpan? Reread => null;

    public WaitingPoll Hold(long tokenId)
    {
        StartListening();
        return polls.Add(tokenId);
    }

    public void StartListening()
    {
        lock (gate)
        {
            if (listening != null) return;
            listening = Task.Run(() => ListenAsync(stopping.Token));
            resolving = Task.Run(() => ResolveTopicsAsync(stopping.Token));
        }
    }

    public Task SentToTokenAsync(long tokenId, CancellationToken ct = default) =>
        NotifyAsync("token:" + tokenId.ToString(CultureInfo.InvariantCulture), ct);

    public Task SentToTopicAsync(string topic, CancellationToken ct = default) => NotifyAsync("topic:" + topic, ct);

    async Task NotifyAsync(string payload, CancellationToken ct)
    {
        await using var command = sender.CreateCommand("SELECT pg_notify(@channel, @payload)");
        command.Parameters.AddWithValue("channel", Channel);
        command.Parameters.AddWithValue("payload", payload);
        await command.ExecuteNonQueryAsync(ct);
    }

    async Task ListenAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(listenConnectionString);
                connection.Notification += (_, e) => Heard(e.Payload);
                await connection.OpenAsync(ct);
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection)) await listen.ExecuteNonQueryAsync(ct);
                // Whatever was sent while no connection listened is found by reading once more.
                polls.WakeAll();
                while (true) await connection.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            // Whatever ended the connection, the polls must not wait on a listener that is gone.
            catch (Exception) when (!ct.IsCancellationRequested)
            {
                polls.WakeAll();
                try { await Task.Delay(TimeSpan.FromSeconds(1), ct); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    void Heard(string payload)
    {
        if (payload.StartsWith("token:", StringComparison.Ordinal))
        {
            if (long.TryParse(payload.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) polls.Wake(id);
        }
        else if (payload.StartsWith("topic:", StringComparison.Ordinal)) topics.Writer.TryWrite(payload[6..]);
    }

    // Which held polls a topic message is for is one query per message and process, however many polls wait.
    async Task ResolveTopicsAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var topic in topics.Reader.ReadAllAsync(ct))
            {
                var waiting = polls.Tokens();
                if (waiting.Length == 0) continue;
                try
                {
                    foreach (var id in await store.FindSubscribersAsync(topic, waiting, ct)) polls.Wake(id);
                }
                catch (Exception) when (!ct.IsCancellationRequested)
                {
                    polls.WakeAll();
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        foreach (var task in new[] { listening, resolving })
            if (task != null) await task;
        stopping.Dispose();
    }
}
