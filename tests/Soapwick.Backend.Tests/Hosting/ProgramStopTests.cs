/*
 * Starts the program as a separate process, waits until it reports its address, sends it SIGTERM
 * and expects it to end by itself with exit code 0 within 30 s.
 */
using System.Diagnostics;
using System.Globalization;

namespace Soapwick.Backend.Tests.Hosting;

public class ProgramStopTests
{
    [Fact]
    public void The_program_ends_when_it_is_sent_SIGTERM()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "soapwick-backend.dll");
        var data = Directory.CreateTempSubdirectory("backend-stop").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", data, "--files", data, "--db", Path.Combine(data, "b.db") })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        try
        {
            // It says where it listens once it is serving.
            var line = p.StandardOutput.ReadLine();
            // Waiting for this line matters: a signal sent earlier could hit the process before it
            // handles SIGTERM. If the program ends without output, the line is null and the check
            // fails.
            Assert.StartsWith("soapwick-backend on http://127.0.0.1:", line);
            Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            Assert.True(p.WaitForExit(30_000), "the program kept running after SIGTERM");
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            // Ends a program that ignored the signal or failed a check, so that it does not
            // outlive the test or keep files in the folder open.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            Directory.Delete(data, recursive: true);
        }
    }
}
