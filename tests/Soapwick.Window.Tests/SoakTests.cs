using System.Diagnostics;

namespace Soapwick.Window.Tests;

/// <summary>A short run of the soak tool: a tour of every scene, then a few minutes of app time of seeded random input,
/// headless at the fixed step, with the maker's services beside it. It fails on an error line, a crash, a stuck period
/// or a scene the tour did not reach.</summary>
public class SoakTests
{
    [Fact]
    public async Task A_short_seeded_soak_has_no_error_line_crash_or_stuck_period()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var tool = Path.Combine(ProgramUnderTest.RepositoryRoot, "bench", "Soapwick.Bench.Soak", "bin", config, "net10.0", "soapwick-soak.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { tool, "--seed", "1717", "--app-seconds", "150" }) psi.ArgumentList.Add(a);
        using var soak = Process.Start(psi)!;
        var output = soak.StandardOutput.ReadToEndAsync();
        var errors = soak.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try { await soak.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            soak.Kill(entireProcessTree: true);
            Assert.Fail("the soak did not finish:\n" + await output);
        }
        var report = await output + await errors;
        Assert.True(soak.ExitCode == 0, report);
        // The walk before the dice reached every scene.
        Assert.Contains("soak: tour visited CameraScene, GameScene, MainScene, MoreAppsScene, VideoScene", report);
        Assert.Contains("soak: seed 1717:", report);
        Assert.Contains(" 0 error lines, 0 stuck periods, crash none", report);
    }
}
