/*
 * Runs a backend on a PostgreSQL database of its own, holds a long poll open, ends the session
 * that listens for notifications, and then sends a message. The poll must still get that message,
 * which it can do only if the backend listens again and looks for what it missed. The order is
 * essential: the poll has to start first, because it brings about the listening session that is
 * then ended over a separate admin connection.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Soapwick.Backend.Hosting;
using Soapwick.Backend.Messaging;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Messaging;

/// <summary>Long polls on PostgreSQL, woken by NOTIFY: what happens when the listening connection is lost.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresWakeTests(PostgresClusterFixture postgres) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("soapwick-pg-wake").FullName;

    /// <summary>
    /// Runs after the test method has ended and its server has been disposed, so the folder is no
    /// longer in use by it.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_message_sent_while_the_listening_connection_was_lost_reaches_the_held_poll_once_it_listens_again()
    {
        var (connectionString, url) = await postgres.Cluster.CreateDatabaseAsync();
        // Port 0 lets the system choose a free port; the client below takes the real one from
        // BaseUrl.
        await using var server = await BackendServer.StartAsync(new BackendOptions { Port = 0, DataFolder = folder, FilesFolder = folder, DatabasePath = url },
            logTo: NullLoggerProvider.Instance);
        // The client's limit of 60 seconds exceeds the poll's 40, so the client does not give up
        // first.
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };
        var made = await http.PostAsync("/messaging/token", new StringContent("""{"app": "30"}""", Encoding.UTF8, "application/json"));
        var token = (string)JsonNode.Parse(await made.Content.ReadAsStringAsync())!["token"]!;
        using (var subscribe = new HttpRequestMessage(HttpMethod.Post, "/messaging/topics/subscribe") { Content = new StringContent("""{"topic": "news"}""", Encoding.UTF8, "application/json") })
        {
            subscribe.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            (await http.SendAsync(subscribe)).EnsureSuccessStatusCode();
        }
        using var poll = new HttpRequestMessage(HttpMethod.Get, "/messaging/messages?after=0&wait=40");
        poll.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var answer = http.SendAsync(poll);

        // The held poll opened the process's listening connection; the server ends it.
        await using var admin = new NpgsqlConnection(connectionString);
        await admin.OpenAsync();
        // Returns how many listening sessions it found and told to end, 0 if there were none. The
        // filter on the current database leaves the sessions of other databases alone.
        // PostgreSQL's count is a bigint, hence the unboxing to long before the cast to int.
        async Task<int> TerminateListenerAsync()
        {
            await using var command = new NpgsqlCommand(
                "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = 'soapwick-backend listen' AND datname = current_database()", admin);
            return (int)(long)(await command.ExecuteScalarAsync())!;
        }
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // The poll was only just sent, so its listening session may not exist yet. The loop tries
        // every 50 ms until one has been ended, and fails after 20 seconds.
        while (await TerminateListenerAsync() == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "no listening connection appeared");
            await Task.Delay(50);
        }
        // Sent while nobody listens: the NOTIFY reaches no one, and the held poll reads nothing by itself.
        Assert.Equal(1, await server.Messaging!.SendToTopicAsync("news", "Bath time", "Bubbles!"));

        // Thirty seconds is less than the poll's 40, so an answer given only at the end of its
        // wait would be too late.
        var messages = JsonNode.Parse(await (await answer.WaitAsync(TimeSpan.FromSeconds(30))).Content.ReadAsStringAsync())!["messages"]!.AsArray();
        Assert.Equal(["Bath time"], messages.Select(m => (string?)m!["title"]));
    }
}
