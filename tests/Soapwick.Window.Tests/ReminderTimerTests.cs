/*
 * Runs the built soapwick.dll as a child process to install, fire and remove its reminder timer,
 * and checks the files and output it leaves. Both tests go through Soapwick and Run, which point
 * the child's config and runtime folders into the test's own temporary root, so the unit files
 * land there. The longer test seeds a notification store, installs with a stub systemctl, then
 * parses the service's ExecStart line and runs that command itself. The other installs twice with
 * a systemctl path that does not exist.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Soapwick.Window.Tests;

/// <summary>The reminder timer as the program installs it, and its delivery command run by hand as the timer would.</summary>
public sealed class ReminderTimerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own root, and Dispose removes it
    /// afterwards.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("soapwick-timer").FullName;
    string ConfigHome => Path.Combine(root, "config");
    string UnitFolder => Path.Combine(ConfigHome, "systemd", "user");
    // A space and a percent sign: both mean something in a unit file.
    string DataDir => Path.Combine(root, "data 100%");

    public void Dispose() => Directory.Delete(root, recursive: true);

    static string ProgramDll()
    {
        // A test path containing /Release/ picks the Release build, anything else Debug. Existence
        // is not checked here, so a missing build shows up as a non-zero exit from dotnet.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        return Path.Combine(ProgramUnderTest.RepositoryRoot, "src", "Soapwick.Desktop", "bin", config, "net10.0", "soapwick.dll");
    }

    /// <summary>Runs a command with no session bus and the test's own config and runtime folders.</summary>
    (int Code, string Output) Run(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        psi.Environment["XDG_RUNTIME_DIR"] = root;
        // The child inherits the rest of the test's environment. With the bus address gone,
        // delivery prints the reminder marked "(no session bus)", which the first test looks for.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException(file + " did not exit"); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    (int Code, string Output) Soapwick(params string[] args) => Run("dotnet", new[] { ProgramDll() }.Concat(args));

    /// <summary>
    /// One reminder is long past and one is in 2999, so a delivery run must pick exactly the first.
    /// Their order in the file matters to the later check of the delivered flags.
    /// </summary>
    void ScheduleDueReminder()
    {
        Directory.CreateDirectory(Path.Combine(DataDir, "platform"));
        File.WriteAllText(Path.Combine(DataDir, "platform", "notifications.json"), """
            {"nextId": 3, "channels": [{"id": "default_channel", "name": "default_name", "description": "", "importance": "Default"}],
             "scheduled": [
               {"id": 1, "channel": "default_channel", "title": "Soapwick", "text": "오늘도 깨끗하게 1", "fireTime": "2020-01-02T09:00:00", "delivered": false},
               {"id": 2, "channel": "default_channel", "title": "Soapwick", "text": "later", "fireTime": "2999-01-01T09:00:00", "delivered": false}]}
            """);
    }

    /// <summary>The words of an Exec line as systemd reads the quoting the installer writes.</summary>
    static List<string> ExecWords(string line)
    {
        var words = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (line[i] == ' ') { i++; continue; }
            // Every word must be quoted; a bare one fails the test.
            Assert.Equal('"', line[i]);
            var word = new StringBuilder();
            for (i++; line[i] != '"'; i++)
            {
                // A backslash takes the next character, with n and t as newline and tab. A percent
                // or dollar sign must be doubled and counts once: "data 100%%" gives data 100%, as
                // i++ here and the loop's own step pass both signs.
                if (line[i] == '\\') word.Append(line[++i] switch { 'n' => '\n', 't' => '\t', var c => c });
                else if (line[i] is '%' or '$') { Assert.Equal(line[i], line[i + 1]); word.Append(line[i++]); }
                else word.Append(line[i]);
            }
            i++;
            words.Add(word.ToString());
        }
        return words;
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_timer_is_written_and_started_and_its_command_run_by_hand_delivers_what_is_due_once()
    {
        ScheduleDueReminder();
        var calls = Path.Combine(root, "systemctl-calls");
        var systemctl = Path.Combine(root, "systemctl");
        // The stub appends its arguments as one line per call, so the calls file shows what was
        // asked of systemctl, and in which order.
        File.WriteAllText(systemctl, $"#!/bin/sh\necho \"$*\" >> '{calls}'\n");
        File.SetUnixFileMode(systemctl, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var install = Soapwick("reminders", "install", "--data-dir", DataDir, "--systemctl", systemctl);
        Assert.True(install.Code == 0, install.Output);
        Assert.Contains("runs every 5 minutes", install.Output);
        var timerFile = Assert.Single(Directory.GetFiles(UnitFolder, "soapwick-reminders-*.timer"));
        var name = Path.GetFileNameWithoutExtension(timerFile);
        Assert.Equal(["--user daemon-reload", $"--user start {name}.timer"], File.ReadAllLines(calls));
        var timer = File.ReadAllText(timerFile);
        Assert.Contains("OnCalendar=*:0/5\n", timer);
        Assert.Contains("Persistent=true\n", timer);
        Assert.Contains("WantedBy=timers.target\n", timer);
        // The link that enables the timer is relative, from timers.target.wants up to the unit
        // beside it.
        Assert.Equal(Path.Combine("..", name + ".timer"), new FileInfo(Path.Combine(UnitFolder, "timers.target.wants", name + ".timer")).LinkTarget);
        var service = File.ReadAllText(Path.Combine(UnitFolder, name + ".service"));
        Assert.Contains("Type=oneshot\n", service);
        if (File.Exists("/usr/bin/systemd-analyze"))
        {
            var verify = Run("/usr/bin/systemd-analyze", ["verify", timerFile]);
            Assert.True(verify.Code == 0, verify.Output);
        }

        // What the timer runs, word for word.
        var exec = ExecWords(service.Split('\n').Single(l => l.StartsWith("ExecStart=", StringComparison.Ordinal))["ExecStart=".Length..]);
        // The data folder must come back as one word, with its space and single percent sign
        // intact.
        Assert.Equal(["notifications", "deliver", "--data-dir", DataDir], exec[^4..]);
        var first = Run(exec[0], exec.Skip(1));
        Assert.True(first.Code == 0, first.Output);
        Assert.Contains("Delivered 1 reminder of " + DataDir, first.Output);
        Assert.Contains("[Notification] Soapwick: 오늘도 깨끗하게 1 (no session bus)", first.Output);
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, "platform", "notifications.json")))!["scheduled"]!.AsArray();
        Assert.Equal([true, false], stored.Select(s => (bool)s!["delivered"]!));
        // The same command again finds nothing due, since the first run stored its delivered flag.
        Assert.Contains("Delivered 0 reminders", Run(exec[0], exec.Skip(1)).Output);

        var uninstall = Soapwick("reminders", "uninstall", "--data-dir", DataDir, "--systemctl", systemctl);
        Assert.Contains("Reminder timer removed.", uninstall.Output);
        // The search covers subfolders, so a leftover link in timers.target.wants would fail it
        // too.
        Assert.Empty(Directory.GetFiles(UnitFolder, "soapwick-reminders-*", SearchOption.AllDirectories));
        Assert.Contains($"--user stop {name}.timer", File.ReadAllLines(calls));
    }

    [Fact]
    public void Without_a_user_session_the_installer_says_so_once_and_still_leaves_the_timer_for_the_next_login()
    {
        var missing = Path.Combine(root, "no-systemctl-here");
        var first = Soapwick("reminders", "install", "--data-dir", DataDir, "--systemctl", missing);
        Assert.True(first.Code == 0, first.Output);
        Assert.Contains("No systemd user session here", first.Output);
        Assert.Single(Directory.GetFiles(Path.Combine(UnitFolder, "timers.target.wants")));
        var second = Soapwick("reminders", "install", "--data-dir", DataDir, "--systemctl", missing);
        // Each call is a new process, so the second run's silence depends on something the first
        // left on disk.
        Assert.DoesNotContain("No systemd user session", second.Output);
    }
}
