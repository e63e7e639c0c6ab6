using System.Diagnostics;
using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.Platform;

namespace Soapwick.Platform.Tests.Notifications;

public class DbusNotificationSinkTests
{
    static readonly LocalNotification Reminder = new()
    {
        Title = "Soapwick", Text = "it's time\nto brush", LargeIcon = "icon_large", FireTime = DateTime.Now,
    };

    /// <summary>A private session bus with no notification service on it (and none it could start: its configuration
    /// names no service folder): the notification becomes a log line. How the bus words its refusal is its own.</summary>
    [DbusFact]
    public void OnABusWithoutANotificationServiceTheCallIsWellFormedAndFallsBackToTheLog()
    {
        var config = Path.Combine(Path.GetTempPath(), $"soapwick-bus-{Guid.NewGuid():N}.conf");
        File.WriteAllText(config, """
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:tmpdir=/tmp</listen>
              <auth>EXTERNAL</auth>
              <policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--config-file=" + config, "--fork", "--print-address=1", "--print-pid=1" }) start.ArgumentList.Add(a);
        using var daemon = Process.Start(start)!;
        var address = daemon.StandardOutput.ReadLine()!;
        var pid = int.Parse(daemon.StandardOutput.ReadLine()!);
        var before = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        try
        {
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", address);
            long from = Log.NextLineNumber;
            new DbusNotificationSink("Soapwick").Show(new ScheduledNotification(1, "default_channel", Reminder, false));
            LogLine? line = null;
            for (int i = 0; i < 1000 && line == null; i++)
            {
                line = Log.Since(from).Cast<LogLine?>().FirstOrDefault(l => l!.Value.Text.StartsWith("[Notification]", StringComparison.Ordinal));
                if (line == null) Thread.Sleep(10);
            }
            Assert.NotNull(line);
            Assert.StartsWith("[Notification] Soapwick: it's time\nto brush (notification service:", line.Value.Text);
        }
        finally
        {
            File.Delete(config);
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", before);
            try { Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { }
        }
    }

    /// <summary>A notification service that never answers: the call gives up after its time-out and the notification
    /// becomes a log line, instead of counting as shown when the hung program finally ends.</summary>
    [Fact]
    public void ANotificationServiceThatNeverAnswersFallsBackToTheLog()
    {
        var dir = Soapwick.TestSupport.TempFolder.Create("soapwick-gdbus");
        var before = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        try
        {
            var hung = Path.Combine(dir, "gdbus");
            File.WriteAllText(hung, "#!/bin/sh\nexec sleep 60\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(hung, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", "unix:path=/nonexistent");
            long from = Log.NextLineNumber;
            new DbusNotificationSink("Soapwick", hung, TimeSpan.FromMilliseconds(300))
                .Show(new ScheduledNotification(1, "default_channel", Reminder, false));
            LogLine? line = null;
            for (int i = 0; i < 2000 && line == null; i++)
            {
                line = Log.Since(from).Cast<LogLine?>().FirstOrDefault(l => l!.Value.Text.StartsWith("[Notification]", StringComparison.Ordinal));
                if (line == null) Thread.Sleep(10);
            }
            Assert.NotNull(line);
            Assert.EndsWith("(notification service: no answer from the notification service)", line.Value.Text);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", before);
            Soapwick.TestSupport.TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void TheNotifyCallCarriesTitleTextAndIconAsTypedArguments()
    {
        var args = DbusNotificationSink.Arguments("Soapwick", Reminder);
        Assert.Equal(["'Soapwick'", "uint32 0", "'icon_large'", "'Soapwick'", "'it\\'s time\\u000ato brush'", "@as []", "@a{sv} {}", "int32 -1"], args.Skip(8));
        Assert.Equal("org.freedesktop.Notifications.Notify", args[7]);
    }
}

/// <summary>A test that needs dbus-daemon and gdbus; skipped, saying why, on a machine without them.</summary>
public sealed class DbusFactAttribute : FactAttribute
{
    public DbusFactAttribute()
    {
        if (!File.Exists("/usr/bin/dbus-daemon") || !File.Exists("/usr/bin/gdbus"))
            Skip = "dbus-daemon or gdbus is not installed (Debian packages dbus-daemon, libglib2.0-bin)";
    }
}
