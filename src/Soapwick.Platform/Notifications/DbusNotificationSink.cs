using System.Diagnostics;
using System.Text;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>
/// Shows notifications through the desktop's notification service (org.freedesktop.Notifications on the session
/// bus), by the gdbus command of GLib: it is on every desktop that has a session bus, takes typed arguments
/// without a shell, and saves carrying a D-Bus client for one call. Without a session bus, or when the call fails,
/// the notification becomes a log line.
/// </summary>
public sealed class DbusNotificationSink(string appName, string command = "gdbus", TimeSpan? answerTimeout = null) : INotificationSink
{
    readonly TimeSpan timeout = answerTimeout ?? TimeSpan.FromSeconds(10);

    public static bool HasSessionBus()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir) && File.Exists(Path.Combine(runtimeDir, "bus"));
    }

    public void Show(ScheduledNotification notification)
    {
        if (!HasSessionBus())
        {
            ShowNow(notification);
            return;
        }
        _ = Task.Run(() => ShowNow(notification));
    }

    /// <summary>Shows the notification and returns once the service answered (or it became a log line); for a
    /// process that ends right after, such as the reminder timer's delivery.</summary>
    public void ShowNow(ScheduledNotification notification)
    {
        var n = notification.Notification;
        if (!HasSessionBus())
        {
            Log.Info($"[Notification] {n.Title}: {n.Text} (no session bus)");
            return;
        }
        Call(Arguments(appName, n), n);
    }

    /// <summary>The gdbus arguments of one Notify call; every string is a GVariant text literal.</summary>
    public static IReadOnlyList<string> Arguments(string appName, LocalNotification n) =>
    [
        "call", "--session", "--dest", "org.freedesktop.Notifications",
        "--object-path", "/org/freedesktop/Notifications", "--method", "org.freedesktop.Notifications.Notify",
        Literal(appName), "uint32 0", Literal(n.LargeIcon.Length > 0 ? n.LargeIcon : n.SmallIcon),
        Literal(n.Title), Literal(n.Text), "@as []", "@a{sv} {}", "int32 -1",
    ];

    /// <summary>A string as GVariant text: single quotes, with backslash, quote and control characters escaped.</summary>
    public static string Literal(string s)
    {
        var sb = new StringBuilder("'");
        foreach (var c in s)
        {
            if (c is '\\' or '\'') sb.Append('\\').Append(c);
            else if (char.IsControl(c)) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.Append('\'').ToString();
    }

    void Call(IReadOnlyList<string> args, LocalNotification n)
    {
        var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEndAsync();
            // Read the output alongside: reading it to its end first would wait for the program however long it hangs.
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeout)) { p.Kill(); throw new TimeoutException("no answer from the notification service"); }
            if (p.ExitCode != 0) throw new IOException(err.Result.Trim());
            Log.Info($"[Notification] shown: {n.Title}: {n.Text}");
        }
        catch (Exception ex) when (ex is IOException or TimeoutException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Info($"[Notification] {n.Title}: {n.Text} (notification service: {ex.Message})");
        }
    }
}
