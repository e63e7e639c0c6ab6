/*
 * Puts the same load on backend processes over SQLite and over PostgreSQL in several set-ups, then
 * measures a content file's download. Each load run starts its own services on a fresh database,
 * lets LoadRun drive them, and adds a LoadResult to results, from which the closing table and the
 * exit code come. The chosen runs go one after another, so they do not compete for the machine.
 * Databases for SQLite and the served files live under one temporary root, removed at the end even
 * after a failure.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Soapwick.Backend.Tests.Support;
using Soapwick.Bench.Backend;

// Load figures for the maker's services, reported and never asserted:
//   dotnet run -c Release --project bench/Soapwick.Bench.Backend [-- --seconds 30 --clients 64 --batch 50 --file-mb 200 --only sqlite,postgres-reset,postgres,postgres2,pgbouncer4,files]
var settings = Args(args);
int seconds = int.Parse(settings.GetValueOrDefault("seconds", "30"), CultureInfo.InvariantCulture);
int clients = int.Parse(settings.GetValueOrDefault("clients", "64"), CultureInfo.InvariantCulture);
int batch = int.Parse(settings.GetValueOrDefault("batch", "50"), CultureInfo.InvariantCulture);
int fileMb = int.Parse(settings.GetValueOrDefault("file-mb", "200"), CultureInfo.InvariantCulture);
// Names are compared exactly, so a space after a comma makes a run go missing. postgres-reset and
// pgbouncer4 run only when named.
var only = settings.GetValueOrDefault("only", "sqlite,postgres,postgres2,files").Split(',');
var duration = TimeSpan.FromSeconds(seconds);
var warmUp = TimeSpan.FromSeconds(3);

var root = Directory.CreateTempSubdirectory("soapwick-bench-backend").FullName;
var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
var files = Directory.CreateDirectory(Path.Combine(root, "files")).FullName;
var results = new List<LoadResult>();
PostgresCluster? cluster = null;
try
{
    Console.WriteLine($"{Environment.ProcessorCount} processors; {clients} clients, batches of {batch}, {seconds} s each (after {warmUp.TotalSeconds:0} s warm-up)");
    if (only.Contains("sqlite"))
    {
        var db = Path.Combine(root, "backend.db");
        await using var service = await BackendProcess.StartAsync(db, data, files);
        results.Add(await LoadRun.RunAsync("SQLite, one process", [service.BaseUrl], clients, batch, duration, warmUp, () => CountSqliteAsync(db)));
        Report(results[^1]);
    }
    if (only.Contains("postgres") || only.Contains("postgres2") || only.Contains("postgres-reset") || only.Contains("pgbouncer4"))
    {
        // Flushing on every commit, as a deployment runs it (the tests turn that off).
        cluster = await PostgresCluster.StartAsync(durable: true);
        // postgres-reset: one process whose pool resets each connection before its next use, as before
        // no_reset_on_close was the URL's default, side by side with the others.
        // pgbouncer4: four processes through PgBouncer in transaction mode (deploy/pgbouncer.ini), as deployed.
        foreach (var (processes, run, reset) in new[] { (1, "postgres-reset", true), (1, "postgres", false), (2, "postgres2", false), (4, "pgbouncer4", false) })
        {
            // The array fixes the order of the runs, whatever the order in --only.
            if (!only.Contains(run)) continue;
            // The services connect by url, while the bench's own counts and size queries use
            // connectionString, also when url is later pointed at PgBouncer.
            var (connectionString, url) = await cluster.CreateDatabaseAsync();
            if (reset) url += "?no_reset_on_close=false";
            // Null in the other runs, which await using accepts. It is disposed at the end of the
            // iteration, after the inner finally has stopped the services connected through it.
            await using var bouncer = run == "pgbouncer4" ? await PgBouncer.StartAsync(connectionString, Path.Combine(RepositoryRoot(), "deploy")) : null;
            if (bouncer != null) url = bouncer.Url;
            var services = await Task.WhenAll(Enumerable.Range(0, processes).Select(_ => BackendProcess.StartAsync(url, data, files)));
            try
            {
                // Subtracting 0/0 turns the log position into a number of bytes: 0/1000000 is
                // hexadecimal and gives 16777216. The position belongs to the whole server, so the
                // difference taken after the run covers everything written in between.
                var walBefore = await ScalarAsync<decimal>(connectionString, "SELECT pg_current_wal_lsn() - '0/0'::pg_lsn");
                results.Add(await LoadRun.RunAsync($"PostgreSQL, {processes} process{(processes > 1 ? "es" : "")}{(reset ? ", connections reset" : "")}{(bouncer != null ? ", through PgBouncer" : "")}",
                    services.Select(s => s.BaseUrl).ToArray(), clients, batch, duration, warmUp, () => CountPostgresAsync(connectionString)));
                Report(results[^1]);
                var wal = await ScalarAsync<decimal>(connectionString, "SELECT pg_current_wal_lsn() - '0/0'::pg_lsn") - walBefore;
                // Every table of the event log with its indexes: the monthly partitions, the batches, the kept ids.
                var bytes = await ScalarAsync<decimal>(connectionString,
                    "SELECT coalesce(sum(pg_total_relation_size(oid)), 0) FROM pg_class WHERE relkind = 'r' AND relname LIKE 'event\\_%'");
                // The size query takes ordinary tables (relkind 'r'), which include partitions but
                // not the partitioned parent, which has no storage of its own. The backslash makes
                // the underscore literal in LIKE.
                Console.WriteLine($"  event log on disk: {bytes / results[^1].RowsStored:0} B per event with its indexes; write log {wal / results[^1].RowsStored:0} B per event");
            }
            finally
            {
                foreach (var s in services) await s.DisposeAsync();
            }
        }
    }
    if (only.Contains("files"))
    {
        var file = Path.Combine(files, "content.bin");
        // The long factor keeps the product from overflowing int, which it would from 2048 MB up.
        await WriteRandomFileAsync(file, fileMb * 1024L * 1024L);
        await using var service = await BackendProcess.StartAsync(Path.Combine(root, "files.db"), data, files);
        var (client, curl) = await FileRun.RunAsync(service.BaseUrl + "/files/content.bin", root, new FileInfo(file).Length, rounds: 5);
        Console.WriteLine($"content file {fileMb} MB from the services: HTTP client to disk {client:0} MB/s, curl -o {curl:0} MB/s, ratio {client / curl:0.00} (median of 5)");
    }

    Console.WriteLine();
    Console.WriteLine("| run | batches/s | p50 ms | p99 ms | max ms | failed | rows sent | rows stored |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|");
    foreach (var r in results)
        Console.WriteLine($"| {r.Name} | {r.BatchesPerSecond:0} | {r.P50Ms:0.0} | {r.P99Ms:0.0} | {r.MaxMs:0} | {r.BatchesFailed} | {r.RowsSent} | {r.RowsStored} |");
    // Speed never affects the exit code; only a run whose sent and stored rows differ gives 1.
    // With files alone there are no load results, and All on an empty list gives 0.
    return results.All(r => r.RowsSent == r.RowsStored) ? 0 : 1;
}
finally
{
    if (cluster != null) await cluster.DisposeAsync();
    // Pooled SQLite connections keep their files open after disposal, which can block the delete
    // on some systems.
    SqliteConnection.ClearAllPools();
    Directory.Delete(root, recursive: true);
}

// Events per second are batches times batch size: 100 batches/s of 50 make 5000. The load average
// comes from /proc, so this needs Linux.
static void Report(LoadResult r) =>
    Console.WriteLine($"{r.Name}: {r.BatchesPerSecond:0} batches/s ({r.BatchesPerSecond * r.BatchSize:0} events/s), p50 {r.P50Ms:0.0} ms, p99 {r.P99Ms:0.0} ms, " +
                      $"failed {r.BatchesFailed}, rows sent {r.RowsSent}, stored {r.RowsStored}{(r.RowsSent == r.RowsStored ? "" : "  <-- differ")} " +
                      $"(load average {string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3))})");

static async Task<long> CountSqliteAsync(string db)
{
    await using var connection = new SqliteConnection($"Data Source={db}");
    await connection.OpenAsync();
    await using var command = connection.CreateCommand();
    command.CommandText = "SELECT COUNT(*) FROM event_log";
    return (long)(await command.ExecuteScalarAsync())!;
}

static async Task<long> CountPostgresAsync(string connectionString)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand("SELECT COUNT(*) FROM event_log", connection);
    return (long)(await command.ExecuteScalarAsync())!;
}

// Walks up from the program's own folder, not the working directory, to the first one holding
// Soapwick.slnx.
static string RepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Soapwick.slnx"))) return dir.FullName;
    throw new InvalidOperationException("repository root not found");
}

// The cast unboxes, so T must be exactly the type Npgsql returns: decimal for the numeric results
// asked for here. A NULL result throws, hence the coalesce in the size query.
static async Task<T> ScalarAsync<T>(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(sql, connection);
    return (T)(await command.ExecuteScalarAsync())!;
}

static async Task WriteRandomFileAsync(string path, long length)
{
    var buffer = new byte[1 << 20];
    await using var file = File.Create(path);
    // The counter advances by whole buffers while the last write is cut to fit: 2.5 MiB is written
    // as 1, 1 and 0.5.
    for (long written = 0; written < length; written += buffer.Length)
    {
        Random.Shared.NextBytes(buffer);
        await file.WriteAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length - written)));
    }
}

// Reads arguments in pairs and strips leading dashes from the key. A repeated key keeps its last
// value, and a last key without a value is dropped: "--seconds 10 --only" gives just seconds = 10.
static Dictionary<string, string> Args(string[] args)
{
    var map = new Dictionary<string, string>();
    for (int i = 0; i + 1 < args.Length; i += 2) map[args[i].TrimStart('-')] = args[i + 1];
    return map;
}
