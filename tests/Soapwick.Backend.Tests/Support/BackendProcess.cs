using System.Diagnostics;
using System.Globalization;

namespace Soapwick.Backend.Tests.Support;

/// <summary>
/// The services as their own process (the built soapwick-backend next to this assembly) on a free port of
/// 127.0.0.1. The store is passed in SOAPWICK_BACKEND_DB, as an operator would pass a password-bearing URL.
/// Shared with the load benchmark.
/// </summary>
public sealed class BackendProcess : IAsyncDisposable
{
    readonly Process process;
    readonly List<string> output;

    public string BaseUrl { get; }

    /// <summary>Everything the process wrote, both streams.</summary>
    public IReadOnlyList<string> Output { get { lock (output) return output.ToArray(); } }

    public bool HasExited => process.HasExited;

    /// <summary>The service's process id, for benchmarks reading its CPU time and memory.</summary>
    public int Id => process.Id;

    BackendProcess(Process process, List<string> output, string baseUrl)
    {
        this.process = process;
        this.output = output;
        BaseUrl = baseUrl;
    }

    /// <summary>The operator key the services are started with.</summary>
    public const string OperatorKey = "operator-key-of-the-tests";

    public static ProcessStartInfo StartInfo(string db, string dataFolder, string filesFolder)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "soapwick-backend.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", dataFolder, "--files", filesFolder })
            start.ArgumentList.Add(a);
        start.Environment["SOAPWICK_BACKEND_DB"] = db;
        start.Environment["SOAPWICK_BACKEND_OPERATOR_KEY"] = OperatorKey;
        return start;
    }

    public static async Task<BackendProcess> StartAsync(string db, string dataFolder, string filesFolder)
    {
        var process = Process.Start(StartInfo(db, dataFolder, filesFolder))!;
        var lines = new List<string>();
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both streams are read for as long as it runs: a full pipe would stall the server mid-request.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { ready.TrySetException(new InvalidOperationException("the services ended before they listened")); return; }
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("soapwick-backend on ", StringComparison.Ordinal))
                ready.TrySetResult(e.Data["soapwick-backend on ".Length..].Split(' ')[0]);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var url = await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new BackendProcess(process, lines, url);
        }
        catch (Exception ex)
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            string said;
            lock (lines) said = string.Join("\n", lines);
            throw new InvalidOperationException($"soapwick-backend did not start (exit {process.ExitCode}): {said}", ex);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // SIGTERM: the host stops serving, finishes what it has and closes the store.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { process.Kill(entireProcessTree: true); }
        }
        process.Dispose();
    }
}
