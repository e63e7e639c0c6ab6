using System.Diagnostics;

namespace Soapwick.Backend.Tests.Support;

/// <summary>Runs a short system tool (chown, kill, pg_ctl) to its end, within a time limit: a tool that hangs ends
/// the test with its name rather than holding the whole run until the hang timeout.</summary>
public static class ToolRun
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromMinutes(2);

    /// <summary>The exit code and everything the tool wrote; the tool is killed and a TimeoutException thrown when
    /// it has not ended within <paramref name="limit"/>.</summary>
    public static async Task<(int Code, string Output)> RunAsync(ProcessStartInfo start, TimeSpan? limit = null)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit ?? DefaultLimit);
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(start.FileName)} {string.Join(' ', start.ArgumentList)} did not end within {(limit ?? DefaultLimit).TotalSeconds:0} s");
        }
        return (process.ExitCode, await stdout + await stderr);
    }

    public static Task<(int Code, string Output)> RunAsync(string program, IEnumerable<string> arguments, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo(program);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return RunAsync(start, limit);
    }

    /// <summary>Waits up to <paramref name="limit"/> for a process asked to end, then kills it and what it started.</summary>
    public static async Task StopAsync(Process process, TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { process.Kill(entireProcessTree: true); }
    }
}
