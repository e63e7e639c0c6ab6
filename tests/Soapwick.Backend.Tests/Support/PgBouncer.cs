using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

// Shared with the load benchmark, which puts its service processes behind PgBouncer the same way.
namespace Soapwick.Backend.Tests.Support;

/// <summary>
/// A private PgBouncer in transaction mode in front of one database of the tests' server, from the deployment
/// example's deploy/pgbouncer.ini, in a folder of its own on a free port of 127.0.0.1. PgBouncer refuses to run as
/// root, so when the tests do it runs as the unprivileged "postgres" user, as the server does.
/// </summary>
public sealed class PgBouncer : IAsyncDisposable
{
    static readonly string? RunAs = Environment.UserName == "root" ? "postgres" : null;
    readonly string folder;
    readonly Process process;

    public int Port { get; }

    /// <summary>The store URL the services take: the pooler for their calls, the server itself for LISTEN.</summary>
    public string Url { get; }

    PgBouncer(string folder, Process process, int port, string url)
    {
        this.folder = folder;
        this.process = process;
        Port = port;
        Url = url;
    }

    public static async Task<PgBouncer> StartAsync(string connectionString, string deployFolder)
    {
        var server = new NpgsqlConnectionStringBuilder(connectionString);
        var folder = Directory.CreateTempSubdirectory("soapwick-pgbouncer").FullName;
        int port = LocalPort.Free();
        await File.WriteAllTextAsync(Path.Combine(folder, "userlist.txt"), $"\"{server.Username}\" \"{server.Password}\"\n");
        var template = await File.ReadAllTextAsync(Path.Combine(deployFolder, "pgbouncer.ini"));
        await File.WriteAllTextAsync(Path.Combine(folder, "pgbouncer.ini"), template
            .Replace("@DATABASE@", server.Database, StringComparison.Ordinal).Replace("@SERVER_PORT@", server.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("@LISTEN_PORT@", port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal).Replace("@PREFIX@", folder, StringComparison.Ordinal));
        if (RunAs != null)
        {
            await ToolRun.RunAsync("chown", ["-R", RunAs, folder]);
        }
        var ini = Path.Combine(folder, "pgbouncer.ini");
        var start = new ProcessStartInfo(RunAs != null ? "runuser" : "pgbouncer") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in RunAs != null ? ["-u", RunAs, "--", "pgbouncer", ini] : new[] { ini }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var url = $"postgres://{server.Username}:{Uri.EscapeDataString(server.Password!)}@127.0.0.1:{port}/{server.Database}?listen_port={server.Port}";
        var bouncer = new PgBouncer(folder, process, port, url);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return bouncer;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !process.HasExited) { await Task.Delay(100); }
            catch (SocketException)
            {
                var log = Path.Combine(folder, "pgbouncer.log");
                var said = File.Exists(log) ? await File.ReadAllTextAsync(log) : "";
                await bouncer.DisposeAsync();
                throw new InvalidOperationException("PgBouncer did not listen (scripts/setup.sh --test installs Debian's pgbouncer): " + said);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        var pidFile = Path.Combine(folder, "pgbouncer.pid");
        if (File.Exists(pidFile))
            await ToolRun.RunAsync("kill", ["-TERM", (await File.ReadAllTextAsync(pidFile)).Trim()], TimeSpan.FromSeconds(20));
        await ToolRun.StopAsync(process, TimeSpan.FromSeconds(20));
        process.Dispose();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
