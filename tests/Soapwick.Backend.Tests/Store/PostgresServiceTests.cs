using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Soapwick.Backend.Hosting;
using Soapwick.Backend.Store;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Store;

/// <summary>The services run as processes on PostgreSQL: chosen by the URL, several on one database.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresServiceTests(PostgresClusterFixture postgres) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("soapwick-pg-service").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static string Batch(string device, IEnumerable<string> events) =>
        "data={\"cms_id\":\"30\",\"lang\":\"en\",\"country\":\"us\",\"timezone\":0,\"os\":\"android\",\"os_ver\":\"14\",\"id\":\"" + device +
        "\",\"device\":\"m\",\"app_ver\":\"1.0.0\",\"app_id\":\"kr.co.quillon.soapwick\",\"variant\":\"gals\",\"log\":[" +
        string.Join(",", events.Select(e => $"{{\"event\":\"{e}\",\"time\":\"2026-01-02 09:10:11\",\"log_id\":\"id-{e}\"}}")) + "]}";

    [Fact]
    public async Task Two_processes_on_one_database_receiving_the_same_batches_keep_each_event_once()
    {
        var (connectionString, url) = await postgres.Cluster.CreateDatabaseAsync();
        // Started at once, so both migrate the empty database at the same moment.
        var started = await Task.WhenAll(BackendProcess.StartAsync(url, folder, folder), BackendProcess.StartAsync(url, folder, folder));
        await using var first = started[0];
        await using var second = started[1];
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };

        // Sixteen clients, ten batches of ten events each; every batch goes to both processes at once, as when
        // an answer was lost and the app's resend reached the other process behind the same address.
        var sent = await Task.WhenAll(Enumerable.Range(0, 16).Select(client => Task.Run(async () =>
        {
            var names = new List<string>();
            for (int b = 0; b < 10; b++)
            {
                var events = Enumerable.Range(0, 10).Select(e => $"c{client}-b{b}-e{e}").ToArray();
                var body = Batch($"dev-{client}", events);
                var answers = await Task.WhenAll(new[] { first.BaseUrl, second.BaseUrl }.Select(target =>
                    http.PostAsync(target + "/q.php", new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"))));
                Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
                names.AddRange(events);
            }
            return names;
        })));

        await using var store = new PostgresBackendStore(connectionString);
        var stored = (await store.ReadEventLogsAsync(10_000)).Select(r => r.Entry.Event).ToList();
        Assert.Equal(sent.SelectMany(n => n).Order(), stored.Order());
        // What one process stored the other lists.
        using var listing = new HttpRequestMessage(HttpMethod.Get, second.BaseUrl + "/collected/events?limit=1000");
        listing.Headers.Authorization = new("Bearer", BackendFixture.OperatorKey);
        var listedBySecond = await (await http.SendAsync(listing)).Content.ReadAsStringAsync();
        Assert.Contains("c0-b9-e9", listedBySecond);
        // The start-up line names the server, never the password in the URL.
        var password = new NpgsqlConnectionStringBuilder(connectionString).Password!;
        Assert.Contains(first.Output, l => l.Contains("store postgres://soapwick@127.0.0.1:", StringComparison.Ordinal));
        Assert.DoesNotContain(first.Output.Concat(second.Output), l => l.Contains(password, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_message_sent_through_one_process_reaches_a_long_poll_waiting_on_another()
    {
        var (_, url) = await postgres.Cluster.CreateDatabaseAsync();
        await using var first = await BackendProcess.StartAsync(url, folder, folder);
        await using var second = await BackendProcess.StartAsync(url, folder, folder);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        async Task<JsonNode> Call(HttpMethod method, string address, string? token, string? body = null)
        {
            using var request = new HttpRequestMessage(method, address);
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            using var answer = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        }

        // The token is made by one process and used on the other: they share only the database.
        var token = (string)(await Call(HttpMethod.Post, first.BaseUrl + "/messaging/token", null, """{"app": "30"}"""))["token"]!;
        await Call(HttpMethod.Post, second.BaseUrl + "/messaging/topics/subscribe", token, """{"topic": "news"}""");
        var poll = Call(HttpMethod.Get, second.BaseUrl + "/messaging/messages?after=0&wait=30", token);
        await Task.Delay(300);
        Assert.False(poll.IsCompleted);

        // The operator's command is a third process.
        var start = BackendProcess.StartInfo(url, folder, folder);
        start.ArgumentList.Clear();
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "soapwick-backend.dll"), "send", "--topic", "news", "--title", "Bath time", "--body", "Bubbles!" })
            start.ArgumentList.Add(a);
        using (var send = Process.Start(start)!)
        {
            var said = await send.StandardOutput.ReadToEndAsync() + await send.StandardError.ReadToEndAsync();
            await send.WaitForExitAsync();
            Assert.True(send.ExitCode == 0, said);
        }

        var messages = (await poll.WaitAsync(TimeSpan.FromSeconds(30)))["messages"]!.AsArray();
        Assert.Equal(["Bath time"], messages.Select(m => (string?)m!["title"]));
    }

    [Fact]
    public async Task A_server_that_cannot_be_reached_ends_the_start_with_a_message_and_no_password()
    {
        var port = LocalPort.Free();
        var start = BackendProcess.StartInfo($"postgres://soapwick:s3cret-pw@127.0.0.1:{port}/backend?connect_timeout=5", folder, folder);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(3, process.ExitCode);
        var said = output + await errors;
        Assert.Contains($"cannot reach postgres://soapwick@127.0.0.1:{port}/backend", said);
        Assert.DoesNotContain("s3cret-pw", said);
    }

    [Fact]
    public void PostgreSQL_keeps_every_kind_of_data_SQLite_keeps()
    {
        // A service whose store interface only SQLite implements would answer 503 on PostgreSQL, found only there.
        var missing = typeof(SqliteBackendStore).GetInterfaces().Where(i => i.Namespace == typeof(IBackendStore).Namespace)
            .Except(typeof(PostgresBackendStore).GetInterfaces());
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("postgres://app:p%40ss@db.example:6543/backend", "Host=db.example;Port=6543;Database=backend;Username=app;Password=p@ss")]
    [InlineData("postgresql://app@10.0.0.5/backend?sslmode=require&application_name=collector", "Host=10.0.0.5;Database=backend;Username=app;SSL Mode=Require;Application Name=collector")]
    [InlineData("postgres://app@127.0.0.1:5432/backend?host=/run/postgresql", "Host=/run/postgresql;Port=5432;Database=backend;Username=app")]
    [InlineData("postgres://app@h/backend?no_reset_on_close=false&max_pool_size=20", "Host=h;Database=backend;Username=app;No Reset On Close=false;Maximum Pool Size=20")]
    public void A_postgres_url_is_read_into_the_connection_settings(string url, string expected)
    {
        var wanted = new NpgsqlConnectionStringBuilder(expected);
        if (!expected.Contains("Application Name", StringComparison.Ordinal)) wanted.ApplicationName = "soapwick-backend";
        // Unless the URL says otherwise, a connection is not reset on its way back to the pool.
        if (!expected.Contains("No Reset On Close", StringComparison.Ordinal)) wanted.NoResetOnClose = true;
        Assert.Equal(Settings(wanted), Settings(new NpgsqlConnectionStringBuilder(PostgresConnection.ToConnectionString(url))));
        Assert.IsType<PostgresBackendStore>(BackendStores.Open(url));
    }

    static string[] Settings(NpgsqlConnectionStringBuilder builder) =>
        builder.Keys.Cast<string>().Select(k => $"{k}={builder[k]}").Order().ToArray();

    [Theory]
    [InlineData("postgres://app@host/db?drop=1")]       // an unknown setting is refused, not passed on
    [InlineData("postgres://app@host/db?port=abc")]
    [InlineData("postgres:///db")]                       // no host
    public void A_url_the_store_cannot_use_is_refused_with_a_message(string url)
    {
        var error = Assert.Throws<BackendOptionsException>(() => PostgresConnection.ToConnectionString(url));
        Assert.StartsWith("--db", error.Message);
    }
}
