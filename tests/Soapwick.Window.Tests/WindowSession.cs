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
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return output;
    }

    public void Dispose()
    {
        program?.Dispose();
        xvfb?.Dispose();
    }
}
