/*
 * Builds the whole deployment on one machine and sends traffic through it: a fresh database,
 * PgBouncer, three service processes, then nginx with a configuration filled in from the deploy
 * folder. The single test follows event batches, long polls, an operator's send and the operator's
 * listings through these layers. Order matters in the setup, since each layer needs the address of
 * the one before it. What has been started is kept in services and started, from which
 * DisposeAsync shuts it down after the test, whether it passed or failed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Soapwick.Backend.Messaging;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Hosting;

/// <summary>
/// The deployment example of deploy/: nginx in front of three service processes, which reach PostgreSQL through
/// PgBouncer in transaction mode, each started privately from the example's own configuration files.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class DeploymentTests(PostgresClusterFixture postgres) : IAsyncLifetime
{
    /// <summary>
    /// Serves as nginx's prefix, holding its configuration, logs and pid file, and is also handed
    /// to the service processes.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("soapwick-deployment").FullName;
    /// <summary>
    /// Programs launched through Start. WaitForPortAsync watches them for an early exit and
    /// DisposeAsync stops them.
    /// </summary>
    readonly List<Process> started = [];
    readonly List<BackendProcess> services = [];
    /// <summary>
    /// Not null only when the tests run as root. Here it serves just as that sign, for the rights
    /// on nginx's temp folder.
    /// </summary>
    static readonly string? RunAs = Environment.UserName == "root" ? "postgres" : null;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Stops the services first, then signals nginx through its pid file, and then waits for the
    /// launched processes. The folder goes last, because the pid file is read from it and the
    /// programs write to it.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var s in services) await s.DisposeAsync();
        // The file exists only if nginx got far enough to write it, so a test that failed earlier
        // skips the signal.
        foreach (var pidFile in new[] { "nginx.pid" }.Select(f => Path.Combine(folder, f)).Where(File.Exists))
            await SignalAsync(File.ReadAllText(pidFile).Trim());
        foreach (var p in started)
        {
            await ToolRun.StopAsync(p, TimeSpan.FromSeconds(20));
            p.Dispose();
        }
        // A file that is still held or belongs to another user may stay behind; that must not turn
        // a passed test into a failed one.
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task The_services_run_behind_nginx_on_three_processes_through_pgbouncer_in_transaction_mode()
    {
        // This is the direct connection string. The pooler is put in front of it, and the count of
        // stored events below uses it to look past the pooler.
        var (connectionString, _) = await postgres.Cluster.CreateDatabaseAsync();
        var deploy = Path.Combine(RepositoryRoot(), "deploy");

        await using var bouncer = await PgBouncer.StartAsync(connectionString, deploy);
        // The processes' store calls go through the pooler; each one's LISTEN connection to the server itself.
        var pooled = bouncer.Url;
        // The three processes start side by side and share one database through the pooler, so
        // what one stores the others can see.
        services.AddRange(await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => BackendProcess.StartAsync(pooled, folder, folder))));

        int nginxPort = LocalPort.Free();
        // The mode 0x1FF below is octal 777, read, write and enter for everyone, since the account
        // nobody neither owns this folder nor shares its group.
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        // The workers nginx starts as root run as nobody.
        if (RunAs != null && !OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(folder, "temp"), (UnixFileMode)0x1FF);
        var upstreams = string.Join("\n        ", services.Select(s => $"server {new Uri(s.BaseUrl).Authority};"));
        await File.WriteAllTextAsync(Path.Combine(folder, "nginx.conf"), Fill(await File.ReadAllTextAsync(Path.Combine(deploy, "nginx.conf")),
            ("@UPSTREAMS@", upstreams), ("@LISTEN@", $"127.0.0.1:{nginxPort}"), ("@PREFIX@", folder)));
        // Sets prefix, configuration and error log explicitly, so that nginx uses this folder and
        // not the machine's own setup. WaitForPortAsync puts the error log into its failure
        // message.
        Start("/usr/sbin/nginx", ["-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-e", Path.Combine(folder, "error.log")]);
        await WaitForPortAsync(nginxPort);
        var front = $"http://127.0.0.1:{nginxPort}";
        // The timeout of 90 s has to stay above the 45 s a long poll may be held, or the client
        // would give up first.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = new Uri(front), Timeout = TimeSpan.FromSeconds(90) };

        // Event batches through the proxy, spread over the processes, each kept once even when sent twice.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => http.PostAsync("/q.php",
            new StringContent(Batch($"dev-{i % 5}", $"e{i}"), Encoding.UTF8, "application/x-www-form-urlencoded"))));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        // Repeats the batch of i = 0, with the same device and the same log_id, id-e0. It is
        // answered with 200 like a new one, but the count below must stay at 30.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/q.php", new StringContent(Batch("dev-0", "e0"), Encoding.UTF8, "application/x-www-form-urlencoded"))).StatusCode);
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var count = new NpgsqlCommand("SELECT count(*) FROM event_log", connection);
            Assert.Equal(30L, (long)(await count.ExecuteScalarAsync())!);
        }

        // Long polls held through the proxy (on whichever processes it chose) are woken by the operator's send,
        // which goes through the pooler too.
        var tokens = new List<string>();
        // Six devices, each with a token of its own and subscribed to the same topic, so one send
        // has to reach six waiting polls.
        for (int i = 0; i < 6; i++)
        {
            var token = (string)(await CallAsync(http, HttpMethod.Post, "/messaging/token", null, """{"app": "30"}"""))["token"]!;
            await CallAsync(http, HttpMethod.Post, "/messaging/topics/subscribe", token, """{"topic": "bath"}""");
            tokens.Add(token);
        }
        var polls = tokens.Select(t => CallAsync(http, HttpMethod.Get, "/messaging/messages?after=0&wait=45", t)).ToArray();
        // Half a second lets the requests arrive. None may have been answered by then, which shows
        // that they are held and do not return an empty list at once.
        await Task.Delay(500);
        Assert.DoesNotContain(polls, p => p.IsCompleted);
        var output = new StringWriter();
        // The operator's command runs inside the test process, not in a service, so the news of
        // the message has to reach the polls by way of the database.
        Assert.Equal(0, await OperatorCommands.RunAsync("send", ["--db", pooled, "--topic", "bath", "--title", "Bath time", "--body", "Bubbles!"], output, TextWriter.Null));
        Assert.Contains("Queued for 6 devices", output.ToString());
        // The limit of 40 s is below the 45 s the polls asked for, so an answer in time comes from
        // the wake-up and not from a poll running out.
        foreach (var poll in polls)
            Assert.Equal(["Bath time"], (await poll.WaitAsync(TimeSpan.FromSeconds(40)))["messages"]!.AsArray().Select(m => (string?)m!["title"]));

        // The operator's listings answer on a process's own loopback address, never through the proxy.
        using var direct = new HttpRequestMessage(HttpMethod.Get, services[0].BaseUrl + "/collected/events?limit=5");
        direct.Headers.Authorization = new AuthenticationHeaderValue("Bearer", BackendProcess.OperatorKey);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(direct)).StatusCode);
        // A proxy on this machine comes from loopback too: what it passes on names the client, and is refused.
        using var forwarded = new HttpRequestMessage(HttpMethod.Get, services[0].BaseUrl + "/collected/events?limit=5");
        forwarded.Headers.Authorization = new AuthenticationHeaderValue("Bearer", BackendProcess.OperatorKey);
        forwarded.Headers.Add("X-Forwarded-For", "203.0.113.7");
        Assert.Equal(HttpStatusCode.Forbidden, (await http.SendAsync(forwarded)).StatusCode);
        // Sent to nginx with the valid operator key, so the refusal is due to the path. The second
        // path differs in case, to show that changing the case does not open the listing.
        foreach (var path in new[] { "/collected/events?limit=5", "/Collected/events", "/operator/" })
        {
            using var proxied = new HttpRequestMessage(HttpMethod.Get, path);
            proxied.Headers.Authorization = new AuthenticationHeaderValue("Bearer", BackendProcess.OperatorKey);
            Assert.Equal(HttpStatusCode.Forbidden, (await http.SendAsync(proxied)).StatusCode);
        }
        // A process that had crashed could be hidden by nginx passing its requests to the others.
        Assert.All(services, s => Assert.False(s.HasExited));
    }

    /// <summary>
    /// Makes a form body with one event, whose log_id follows from its name: e7 gets id-e7. The
    /// JSON is not percent-encoded, so the arguments must be plain text without quotes.
    /// </summary>
    static string Batch(string device, string eventName) =>
        "data={\"cms_id\":\"30\",\"lang\":\"en\",\"country\":\"us\",\"timezone\":0,\"os\":\"android\",\"os_ver\":\"14\",\"id\":\"" + device +
        "\",\"device\":\"m\",\"app_ver\":\"1.0.0\",\"app_id\":\"kr.co.quillon.soapwick\",\"variant\":\"gals\",\"log\":[" +
        $"{{\"event\":\"{eventName}\",\"time\":\"2026-01-02 09:10:11\",\"log_id\":\"id-{eventName}\"}}]}}";

    /// <summary>
    /// Sends one request and returns the parsed answer. Any status but 200 fails the test with the
    /// path and the answer's text. Without a token no Authorization header is sent.
    /// </summary>
    static async Task<JsonNode> CallAsync(HttpClient http, HttpMethod method, string path, string? token, string? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var answer = await http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{path}: {(int)answer.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }

    /// <summary>
    /// Replaces the names one after the other, each in the result of the one before. A name that
    /// the template lacks is passed over without an error.
    /// </summary>
    static string Fill(string template, params (string Name, string Value)[] values) =>
        values.Aggregate(template, (t, v) => t.Replace(v.Name, v.Value, StringComparison.Ordinal));

    void Start(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // The output is read and thrown away. Without a reader the redirected pipes could fill up
        // and block the program.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        started.Add(process);
    }

    /// <summary>
    /// Tries to connect every 100 ms until something accepts. It gives up after 30 s, or as soon as
    /// a launched process is found to have ended.
    /// </summary>
    async Task WaitForPortAsync(int port)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && started.All(p => !p.HasExited))
            {
                await Task.Delay(100);
            }
            catch (SocketException)
            {
                // Reached when the filter above is false. The error log goes into the message
                // because the folder is deleted after the test.
                var logs = string.Join("\n", new[] { "error.log" }.Select(f => Path.Combine(folder, f)).Where(File.Exists).Select(File.ReadAllText));
                throw new InvalidOperationException($"nothing listens on {port}: {logs}");
            }
        }
    }

    static Task SignalAsync(string pid) => ToolRun.RunAsync("kill", ["-TERM", pid], TimeSpan.FromSeconds(20));

    static string RepositoryRoot() => Soapwick.TestSupport.RepositoryRoot.Find();
}
