namespace Soapwick.Window.Tests;

/// <summary>The program's command line as a user meets it: what it refuses, what it says without a display.</summary>
public class ProgramCommandLineTests
{
    /// <summary>A display number no X server here has (no socket for it).</summary>
    static string SilentDisplay()
    {
        for (int n = 5923; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}")) return $":{n}";
    }

    public static TheoryData<string, string?, string[], int, string> Cases => new()
    {
        // what, DISPLAY ("silent": one no server answers), arguments, exit code, a text the output holds
        { "no display at all", null, [], 2, "DISPLAY is not set" },
        { "a display nobody answers", "silent", [], 2, "does not answer" },
        { "an unknown option", null, ["--headless", "--no-such-option"], 2, "unknown option --no-such-option" },
        { "an unknown option that looks like a link", null, ["--headless", "--quillon-30://open"], 2, "unknown option" },
        { "two links", null, ["--headless", "quillon-30://a", "quillon-30://b"], 2, "one link at most" },
        { "an option without its value", null, ["--headless", "--screen"], 2, "--screen" },
        { "a subcommand's unknown word", null, ["reminders", "install", "now"], 2, "soapwick reminders install --help" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_command_line_it_cannot_run_with_is_one_line_and_exit_2_before_anything_starts(string what, string? display, string[] args, int code, string said)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display == "silent" ? SilentDisplay() : display, ["WAYLAND_DISPLAY"] = null };
        var (exit, output) = ProgramUnderTest.RunToExit(environment, args);
        Assert.True(exit == code, $"{what}: exit {exit}, expected {code}:\n{output}");
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(said, line);
        Assert.DoesNotContain("Exception", line);
    }

    [Fact]
    public void A_subcommands_help_shows_its_own_usage()
    {
        var (exit, output) = ProgramUnderTest.RunToExit(new Dictionary<string, string?>(), "notifications", "deliver", "--help");
        Assert.Equal(0, exit);
        Assert.Contains("soapwick notifications deliver [options]", output);
        Assert.Contains("--data-dir", output);
        // The program's own link and options are not the subcommand's.
        Assert.DoesNotContain("LINK", output);
        Assert.DoesNotContain("--automation-port", output);
    }
}
