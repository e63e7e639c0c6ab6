using System.Diagnostics;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

/// <summary>
/// A reminder clicked on the desktop, against a notification service on a session bus of the test's own: the running
/// program comes to the front; while it is closed, the reminder timer's delivery starts it.
/// </summary>
public sealed class NotificationWindowTests(WindowSession session) : IClassFixture<WindowSession>, IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("soapwick-notification-window").FullName;
    readonly PrivateSessionBus? bus = PrivateSessionBus.Installed ? new PrivateSessionBus() : null;
    readonly List<int> started = [];

    string DataDir => Path.Combine(root, "data");
    static string DemoContent => Path.Combine(ProgramUnderTest.RepositoryRoot, "tests", "Soapwick.Window.Tests", "content");

    public void Dispose()
    {
        // A program the delivery started on the test's data folder is this test's to end.
        foreach (var pid in started)
            try
            {
                using var p = Process.GetProcessById(pid);
                using (var kill = Process.Start("kill", ["-TERM", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill!.WaitForExit();
                if (!p.WaitForExit(15_000)) p.Kill();
            }
            catch (ArgumentException) { }
        bus?.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    void ScheduleDueReminder(string text)
    {
        Directory.CreateDirectory(Path.Combine(DataDir, "platform"));
        File.WriteAllText(Path.Combine(DataDir, "platform", "notifications.json"), $$"""
            {"nextId": 2, "channels": [{"id": "default_channel", "name": "default_name", "description": "", "importance": "Default"}],
             "scheduled": [{"id": 1, "channel": "default_channel", "title": "Soapwick", "text": "{{text}}", "fireTime": "2020-01-02T09:00:00", "delivered": false}]}
            """);
    }

    static void AssertCarriesTheApp(ReceivedNotification n)
    {
        Assert.Equal("soapwick", n.Icon);
        Assert.Contains("soapwick", n.Hints["desktop-entry"]);
        Assert.Contains("default", n.Actions);
    }

    [XvfbFact(AlsoNeeds = "openbox")]
    public async Task A_click_on_a_reminder_brings_the_running_program_to_the_front()
    {
        Assert.True(bus != null, "dbus-daemon is not installed (Debian package dbus)");
        using var service = await TestNotificationServer.StartAsync(bus.Address);
        ScheduleDueReminder("time to wash");
        // Minimising and raising need a window manager: this test's own display and one of its own.
        using var xvfb = Xvfb.Start();
        using var wm = WindowManager.Start(xvfb.Display);
        using var program = ProgramUnderTest.OnContent(xvfb.Display, DemoContent, "Demo",
            new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address }, "--data-dir", DataDir);
        // Due while it was closed: shown when it starts.
        var shown = service.WaitFor("time to wash", TimeSpan.FromSeconds(30));
        AssertCarriesTheApp(shown);
        var window = wm.WindowOf("^Soapwick$");
        long from = program.LogNext();
        wm.XdoTool("windowminimize", window);
        Assert.True(program.WaitForLog("The window is away (minimised)", from, 20), program.Output);

        service.Click(shown.Id);
        Assert.True(program.WaitForLog("A notification was clicked", from, 20), program.Output);
        Assert.True(program.WaitForLog("The window is back", from, 20), program.Output);
        Assert.Equal(window, wm.XdoTool("getactivewindow").Trim());
    }

    [XvfbFact(AlsoNeeds = "dbus-daemon")]
    public async Task A_click_on_a_reminder_the_timer_delivered_while_the_program_was_closed_starts_it()
    {
        using var service = await TestNotificationServer.StartAsync(bus!.Address);
        ScheduleDueReminder("time to brush");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ProgramUnderTest.ProgramDll(), "notifications", "deliver", "--data-dir", DataDir, "--wait", "120" }) psi.ArgumentList.Add(a);
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        psi.Environment["DISPLAY"] = session.Display;
        // Not a unit of systemd here: the program is started directly.
        psi.Environment.Remove("INVOCATION_ID");
        using var deliver = Process.Start(psi)!;
        // Read as lines: the program it starts inherits its output, so the output ends only when that program does.
        var said = new System.Text.StringBuilder();
        deliver.OutputDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        deliver.ErrorDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        deliver.BeginOutputReadLine();
        deliver.BeginErrorReadLine();
        string Said() { lock (said) return said.ToString(); }
        try
        {
            var shown = service.WaitFor("time to brush", TimeSpan.FromSeconds(30));
            AssertCarriesTheApp(shown);
            // Shown and waiting for the click, not ended.
            Assert.False(deliver.WaitForExit(500), "the delivery ended without waiting for a click");

            service.Click(shown.Id);
            Assert.True(deliver.WaitForExit(30_000), "the delivery went on waiting after its only reminder was clicked");
            Assert.Equal(0, deliver.ExitCode);
            Assert.Contains("A reminder was clicked: the program opens.", Said());

            // The program it started opens its window on the data folder and keeps running after the delivery ended.
            var log = Path.Combine(DataDir, "logs", "soapwick.log");
            Poll.Until(() => File.Exists(log) && File.ReadAllText(log).Contains("Window open", StringComparison.Ordinal), TimeSpan.FromSeconds(60),
                "the started program opening its window", () => "the delivery said:\n" + Said(), TimeSpan.FromMilliseconds(100));
            started.AddRange(ProgramsOn(DataDir));
            Assert.NotEmpty(started);
        }
        finally
        {
            if (!deliver.HasExited) deliver.Kill(entireProcessTree: true);
        }
    }

    /// <summary>The programs whose command line names this data folder (not the delivery).</summary>
    static IEnumerable<int> ProgramsOn(string dataDir)
    {
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string[] words;
            try { words = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0'); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (words.Contains(dataDir) && !words.Contains("notifications")) yield return pid;
        }
    }
}
