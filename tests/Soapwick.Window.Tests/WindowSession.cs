using System.Diagnostics;

namespace Soapwick.Window.Tests;

/// <summary>One Xvfb and one windowed program for all window tests, started when the first test needs them.</summary>
public sealed class WindowSession : IDisposable
{
    Xvfb? xvfb;
    ProgramUnderTest? program;

    public string Display => (xvfb ??= Xvfb.Start()).Display;

    public ProgramUnderTest Program => program ??= new ProgramUnderTest(Display);

    /// <summary>Runs xdotool against this session's display; its output.</summary>
    public string XdoTool(params string[] args)
    {
        var psi = new ProcessStartInfo(Xvfb.Find("xdotool") ?? throw new InvalidOperationException("xdotool is not installed"))
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // "search --sync" waits for its window without end: a window that never comes fails the test, not the run.
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within 30 s");
        }
        return output.Result;
    }

    public void Dispose()
    {
        program?.Dispose();
        xvfb?.Dispose();
    }
}
