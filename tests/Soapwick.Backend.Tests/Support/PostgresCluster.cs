using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

// Shared with the load benchmark, which starts its own server the same way.
namespace Soapwick.Backend.Tests.Support;

/// <summary>
/// A private PostgreSQL server for the tests: a cluster made by initdb in a temporary folder, listening on a free
/// port of 127.0.0.1 and on a socket in that folder, stopped and removed at the end. The server refuses to run
/// as root, so when the tests do, the folder belongs to the unprivileged "postgres" user and the server runs as it.
/// Each test asks for a database of its own.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    const string User = "soapwick";
    readonly string root;
    readonly string binaries;
    readonly string? runAs;
    readonly string password = Guid.NewGuid().ToString("N");
    bool durable;
    string DataFolder => Path.Combine(root, "data");

    public int Port { get; private set; }

    PostgresCluster(string root, string binaries, string? runAs)
    {
        this.root = root;
        this.binaries = binaries;
        this.runAs = runAs;
    }

    /// <summary>Starts a cluster; <paramref name="durable"/> keeps the server's default flushing to disk on each
    /// commit (for load figures), otherwise it is left off to keep tests quick on a busy machine.</summary>
    public static async Task<PostgresCluster> StartAsync(bool durable = false)
    {
        var binaries = FindBinaries();
        var runAs = Environment.UserName == "root" ? "postgres" : null;
        var root = Path.Combine(Path.GetTempPath(), "soapwick-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        var cluster = new PostgresCluster(root, binaries, runAs) { durable = durable };
        try
        {
            await cluster.InitAsync();
            await cluster.StartServerAsync();
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
        return cluster;
    }

    /// <summary>A new, empty database; its connection string and the postgres:// URL the services take.</summary>
    public async Task<(string ConnectionString, string Url)> CreateDatabaseAsync()
    {
        var name = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false"))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return (ConnectionString(name), $"postgres://{User}:{password}@127.0.0.1:{Port}/{name}");
    }

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1", Port = Port, Username = User, Password = password, Database = database,
    }.ConnectionString;

    async Task InitAsync()
    {
        var passwordFile = Path.Combine(root, "password");
        await File.WriteAllTextAsync(passwordFile, password);
        if (runAs != null) await RunAsync("chown", ["-R", runAs, root]);
        await RunAsync(Path.Combine(binaries, "initdb"),
            ["-D", DataFolder, "-U", User, "--pwfile", passwordFile, "--auth", "scram-sha-256", "-E", "UTF8", "--no-locale", "--no-sync"]);
        File.Delete(passwordFile);
    }

    async Task StartServerAsync()
    {
        // A free port can be taken by someone else between asking and binding: try a few.
        for (int attempt = 0; ; attempt++)
        {
            Port = LocalPort.Free();
            var log = Path.Combine(root, "server.log");
            var options = $"-p {Port} -c listen_addresses=127.0.0.1 -k {root} -c max_connections=300";
            if (!durable) options += " -c fsync=off -c synchronous_commit=off -c full_page_writes=off";
            var (code, output) = await RunAsync(Path.Combine(binaries, "pg_ctl"),
                ["-D", DataFolder, "-l", log, "-o", options, "-w", "-t", "60", "start"], check: false);
            if (code == 0) return;
            var serverLog = File.Exists(log) ? await File.ReadAllTextAsync(log) : "";
            if (attempt == 2 || !serverLog.Contains("could not", StringComparison.Ordinal))
                throw new InvalidOperationException($"the test PostgreSQL server did not start: {output}\n{serverLog}");
        }
    }

    static string FindBinaries()
    {
        // Debian keeps the server's programs out of PATH, one folder per major version.
        var versions = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0).ToArray()
            : [];
        if (versions.Length > 0) return Path.Combine(versions[0], "bin");
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .FirstOrDefault(d => d.Length > 0 && File.Exists(Path.Combine(d, "initdb")));
        return onPath ?? throw new InvalidOperationException(
            "PostgreSQL's server programs (initdb, pg_ctl) are not installed; scripts/setup.sh installs Debian's postgresql");
    }

    async Task<(int Code, string Output)> RunAsync(string program, string[] arguments, bool check = true)
    {
        var start = new ProcessStartInfo();
        if (runAs != null && program != "chown")
        {
            start.FileName = "runuser";
            foreach (var a in (string[])["-u", runAs, "--", program]) start.ArgumentList.Add(a);
        }
        else start.FileName = program;
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var (code, output) = await ToolRun.RunAsync(start);
        if (check && code != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({code}): {output}");
        return (code, output);
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
            await RunAsync(Path.Combine(binaries, "pg_ctl"), ["-D", DataFolder, "-m", "immediate", "-w", "stop"], check: false);
        try { Directory.Delete(root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
