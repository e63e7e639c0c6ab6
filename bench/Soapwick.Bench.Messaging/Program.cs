using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Soapwick.Backend.Hosting;
using Soapwick.Backend.Messaging;
using Soapwick.Backend.Tests.Support;

// Messaging figures, reported and never asserted, each with the load average when it was taken:
//   dotnet run -c Release --project bench/Soapwick.Bench.Messaging [-- --devices 200 --rounds 10 --idle-polls 1000 --idle-seconds 20 --only sqlite,wake,idle]
// sqlite: a topic message reaching every long poll of the in-process service, beside as many status round trips.
// wake:   the operator's send (run in this process) reaching long polls held by a service process of its own, on
//         PostgreSQL (woken by NOTIFY) and on a SQLite file (found by the re-read), per device, p50/p99/max.
// idle:   long polls held on a PostgreSQL service process: the database's commits per poll per second
//         (pg_stat_database.xact_commit), the process's CPU per 1 000 polls and its memory per poll.
var settings = new Dictionary<string, string>();
for (int i = 0; i + 1 < args.Length; i += 2) settings[args[i].TrimStart('-')] = args[i + 1];
int Setting(string name, int fallback) => settings.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
int devices = Setting("devices", 200);
int rounds = Setting("rounds", 10);
int idlePolls = Setting("idle-polls", 1000);
int idleSeconds = Setting("idle-seconds", 20);
var only = (settings.GetValueOrDefault("only") ?? "sqlite,wake,idle").Split(',');

var root = Directory.CreateTempSubdirectory("soapwick-bench-messaging").FullName;
var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
var files = Directory.CreateDirectory(Path.Combine(root, "files")).FullName;
var clock = Stopwatch.StartNew();
PostgresCluster? cluster = null;
Console.WriteLine($"{Environment.ProcessorCount} processors; load average {Load()} at the start");
try
{
    if (only.Contains("sqlite")) await InProcessFanOutAsync();
    if (only.Contains("wake") || only.Contains("idle")) cluster = await PostgresCluster.StartAsync(durable: true);
    if (only.Contains("wake"))
    {
        await CrossProcessWakeAsync("PostgreSQL", (await cluster!.CreateDatabaseAsync()).Url);
        await CrossProcessWakeAsync("SQLite file", Path.Combine(root, "wake.db"));
    }
    if (only.Contains("idle")) await IdlePollsAsync(await cluster!.CreateDatabaseAsync());
}
finally
{
    if (cluster != null) await cluster.DisposeAsync();
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(root, true);
}

async Task InProcessFanOutAsync()
{
    await using var server = await BackendServer.StartAsync(new BackendOptions
    {
        Port = 0, DataFolder = data, FilesFolder = files, DatabasePath = Path.Combine(root, "backend.db"),
    }, logTo: NullLoggerProvider.Instance);
    using var http = Client(server.BaseUrl, devices);
    var tokens = await TokensAsync(http, devices, "ql_country_KR");
    var cursors = new long[devices];

    async Task<double> FanOut()
    {
        var polls = Enumerable.Range(0, devices).Select(i => PollAsync(http, tokens[i], cursors[i], 60)).ToArray();
        // Every poll is on its way; each first confirms the previous round's message, as a device does.
        await Task.Delay(300);
        var watch = Stopwatch.StartNew();
        await server.Messaging!.SendToTopicAsync("ql_country_KR", "bench", "body");
        var got = await Task.WhenAll(polls);
        watch.Stop();
        for (int i = 0; i < devices; i++) cursors[i] = got[i].Last;
        return watch.Elapsed.TotalMilliseconds;
    }

    async Task<double> RoundTrips()
    {
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, devices).Select(async _ => (await http.GetAsync("/messaging/status")).EnsureSuccessStatusCode()));
        return watch.Elapsed.TotalMilliseconds;
    }

    await FanOut(); // warm-up
    await RoundTrips();
    var fan = new List<double>();
    var plain = new List<double>();
    for (int r = 0; r < rounds; r++)
    {
        fan.Add(await FanOut());
        plain.Add(await RoundTrips());
    }
    double f = Median(fan), p = Median(plain);
    Console.WriteLine($"SQLite, in process, {devices} devices on one topic, median of {rounds} (load {Load()}):");
    Console.WriteLine($"  topic message to every waiting long poll: {f:F1} ms; {devices} concurrent status round trips: {p:F1} ms; ratio {f / p:F2}x");
}

async Task CrossProcessWakeAsync(string name, string db)
{
    await using var service = await BackendProcess.StartAsync(db, data, files);
    using var http = Client(service.BaseUrl, devices);
    var tokens = await TokensAsync(http, devices, "bench_wake");
    var cursors = new long[devices];
    var all = new List<double>();
    var sends = new List<double>();
    for (int r = -1; r < rounds; r++)
    {
        var polls = Enumerable.Range(0, devices).Select(i => PollAsync(http, tokens[i], cursors[i], 60)).ToArray();
        // Every poll held before the send (a poll that arrives after it would find the message by reading).
        await Task.Delay(1000);
        var sent = clock.Elapsed.TotalMilliseconds;
        var output = new StringWriter();
        int rc = await OperatorCommands.RunAsync("send", ["--db", db, "--topic", "bench_wake", "--title", "bench", "--body", "b"], output, TextWriter.Null);
        if (rc != 0) throw new InvalidOperationException("send failed: " + output);
        var returned = clock.Elapsed.TotalMilliseconds;
        var got = await Task.WhenAll(polls);
        for (int i = 0; i < devices; i++) cursors[i] = got[i].Last;
        if (got.Any(g => g.Count != 1)) throw new InvalidOperationException("a poll answered without the message");
        if (r < 0) continue; // warm-up: the first send in this process also compiles the command's code
        all.AddRange(got.Select(g => g.At - sent));
        sends.Add(returned - sent);
    }
    all.Sort();
    Console.WriteLine($"{name}: the operator's send (this process) to {devices} long polls on a service process, {rounds} rounds, " +
                      $"{all.Count} deliveries (load {Load()}):");
    Console.WriteLine($"  from the send's start to each device: p50 {Percentile(all, 0.50):F1} ms, p99 {Percentile(all, 0.99):F1} ms, " +
                      $"max {all[^1]:F1} ms; the send itself (open the store, queue, notify) median {Median(sends):F1} ms");
}

async Task IdlePollsAsync((string ConnectionString, string Url) database)
{
    await using var service = await BackendProcess.StartAsync(database.Url, data, files);
    using var http = Client(service.BaseUrl, idlePolls);
    var tokens = await TokensAsync(http, idlePolls, "bench_idle");
    var database_ = new NpgsqlConnectionStringBuilder(database.ConnectionString).Database!;
    // Read from another database, so the reading itself is not counted.
    var statistics = new NpgsqlConnectionStringBuilder(database.ConnectionString) { Database = "postgres", Pooling = false }.ConnectionString;
    async Task<long> CommitsAsync()
    {
        await using var connection = new NpgsqlConnection(statistics);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT xact_commit FROM pg_stat_database WHERE datname = @name", connection);
        command.Parameters.AddWithValue("name", database_);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    // A backend reports its counts at most once a second while busy and up to 10 s after it went idle: every
    // window starts more than that after the work before it.
    var settle = TimeSpan.FromSeconds(12);
    await Task.Delay(settle);
    var (cpuBefore, rssBefore) = ProcessUse(service.Id);
    var commitsBefore = await CommitsAsync();
    var quiet = Stopwatch.StartNew();
    await Task.Delay(TimeSpan.FromSeconds(idleSeconds));
    var commitsQuiet = await CommitsAsync() - commitsBefore;
    var (cpuQuiet, _) = ProcessUse(service.Id);
    var quietSeconds = quiet.Elapsed.TotalSeconds;

    using var stop = new CancellationTokenSource();
    var polls = tokens.Select(t => PollAsync(http, t, 0, 60, stop.Token)).ToArray();
    // Every poll made its first read and is held, and the counts of those reads are in.
    await Task.Delay(settle + TimeSpan.FromSeconds(idlePolls / 500));
    var (cpuStart, rssHeld) = ProcessUse(service.Id);
    var commitsStart = await CommitsAsync();
    var held = Stopwatch.StartNew();
    await Task.Delay(TimeSpan.FromSeconds(idleSeconds));
    var commits = await CommitsAsync() - commitsStart;
    var (cpuEnd, _) = ProcessUse(service.Id);
    var seconds = held.Elapsed.TotalSeconds;
    var early = polls.Count(p => p.IsCompleted);
    stop.Cancel();
    try { await Task.WhenAll(polls); }
    catch (OperationCanceledException) { }

    Console.WriteLine($"PostgreSQL, {idlePolls} long polls held on one service process for {seconds:F1} s (load {Load()}):");
    Console.WriteLine($"  commits: {commits} ({commits / (double)idlePolls / seconds:F4} per poll per second); with no poll held: {commitsQuiet} in {quietSeconds:F1} s");
    Console.WriteLine($"  CPU: {(cpuEnd - cpuStart) / seconds * 1000.0 / idlePolls:F4} cores per 1 000 held polls (no poll held: {(cpuQuiet - cpuBefore) / quietSeconds:F4} cores)");
    Console.WriteLine($"  memory: {(rssHeld - rssBefore) / (double)idlePolls / 1024:F1} KB of resident memory per held poll; {early} polls answered early");
}

static HttpClient Client(string baseUrl, int connections) =>
    new(new SocketsHttpHandler { MaxConnectionsPerServer = connections + 16 }) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(120) };

static async Task<string[]> TokensAsync(HttpClient http, int count, string topic)
{
    var tokens = new string[count];
    await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, cancel) =>
    {
        var answer = await http.PostAsync("/messaging/token", new StringContent("""{"app": "bench"}""", Encoding.UTF8, "application/json"), cancel);
        tokens[i] = (string)JsonNode.Parse(await answer.Content.ReadAsStringAsync(cancel))!["token"]!;
        using var subscribe = new HttpRequestMessage(HttpMethod.Post, "/messaging/topics/subscribe")
        { Content = new StringContent($$"""{"topic": "{{topic}}"}""", Encoding.UTF8, "application/json") };
        subscribe.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
        (await http.SendAsync(subscribe, cancel)).EnsureSuccessStatusCode();
    });
    return tokens;
}

async Task<(long Last, int Count, double At)> PollAsync(HttpClient http, string token, long after, int wait, CancellationToken ct = default)
{
    using var request = new HttpRequestMessage(HttpMethod.Get, $"/messaging/messages?after={after}&wait={wait}");
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    using var answer = await http.SendAsync(request, ct);
    var messages = JsonNode.Parse(await answer.Content.ReadAsStringAsync(ct))!["messages"]!.AsArray();
    var at = clock.Elapsed.TotalMilliseconds;
    return (messages.Count > 0 ? (long)messages[^1]!["id"]! : after, messages.Count, at);
}

// CPU seconds (user + system) and resident bytes of a process, from /proc.
static (double Cpu, long Rss) ProcessUse(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    double cpu = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    var rssLine = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
    long rss = long.Parse(rssLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    return (cpu, rss);
}

static string Load() => string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

static double Median(List<double> v)
{
    v.Sort();
    return v[v.Count / 2];
}

static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
