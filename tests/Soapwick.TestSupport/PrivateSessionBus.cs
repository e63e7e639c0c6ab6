using System.Diagnostics;
using System.Globalization;

namespace Soapwick.TestSupport;

/// <summary>A D-Bus session bus of the test's own (dbus-daemon), so a test never reaches the user's desktop.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    readonly int pid;

    /// <summary>The bus's address, for DBUS_SESSION_BUS_ADDRESS.</summary>
    public string Address { get; }

    public static bool Installed => File.Exists("/usr/bin/dbus-daemon");

    public PrivateSessionBus()
    {
        // No service folder: the bus starts no notification service of the machine's for a call nobody serves.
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
        try
        {
            var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "--config-file=" + config, "--fork", "--nopidfile", "--print-address=1", "--print-pid=1" }) start.ArgumentList.Add(a);
            using var daemon = Process.Start(start)!;
            Address = daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon named no address");
            pid = int.Parse(daemon.StandardOutput.ReadLine()!, CultureInfo.InvariantCulture);
            daemon.WaitForExit();
        }
        finally
        {
            File.Delete(config);
        }
    }

    public void Dispose()
    {
        try
        {
            using var daemon = Process.GetProcessById(pid);
            daemon.Kill();
        }
        catch (ArgumentException) { }
    }
}
