/*
 * Drives DbusNotificationSink over a private dbus-daemon, with TestNotificationServer in the part
 * of the desktop's notification service. A test starts the service, shows the shared Reminder
 * through the sink, then has the service send signals back and watches Activated. Where the
 * service is absent, silent or unreachable, ShowAsync has to return false and leave a line in the
 * process-wide log, which WaitForLogLine looks for from a line number taken beforehand. DbusFact
 * skips the tests that need the daemon; the last one runs without it.
 */
using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.Platform;
using Soapwick.TestSupport;
using Tmds.DBus.Protocol;

namespace Soapwick.Platform.Tests.Notifications;

/// <summary>The sink against a notification service on a private session bus.</summary>
public sealed class DbusNotificationSinkTests : IDisposable
{
    /// <summary>
    /// One shared instance, because the click test checks with Assert.Same that the sink hands back
    /// the very object it was given. The line break in Text shows that neither the notification
    /// body nor the log line flattens it.
    /// </summary>
    static readonly ScheduledNotification Reminder = new(7, "default_channel", new LocalNotification
    {
        Title = "Soapwick", Text = "it's time\nto brush", LargeIcon = "icon_large", FireTime = DateTime.Now,
    }, false);

    /// <summary>
    /// Null where dbus-daemon is missing. The DbusFact tests are skipped there, so their bus!
    /// holds; a plain Fact still runs and must not touch this field. xUnit builds a new instance
    /// for each test, so no two tests share a bus.
    /// </summary>
    readonly PrivateSessionBus? bus = PrivateSessionBus.Installed ? new PrivateSessionBus() : null;

    public void Dispose() => bus?.Dispose();

    static LogLine WaitForLogLine(long from, string start)
    {
        LogLine? found = null;
        // LogLine is a value type: without the cast to LogLine?, FirstOrDefault would return an
        // empty line instead of null when nothing matches, and the poll would end at once.
        Poll.Until(() => (found = Log.Since(from).Cast<LogLine?>().FirstOrDefault(l => l!.Value.Text.StartsWith(start, StringComparison.Ordinal))) != null,
            TimeSpan.FromSeconds(20), $"a log line starting \"{start}\"", every: TimeSpan.FromMilliseconds(10));
        return found!.Value;
    }

    [DbusFact]
    public async Task A_notification_carries_the_apps_icon_its_desktop_entry_and_a_default_action_and_its_click_reaches_the_program()
    {
        using var service = await TestNotificationServer.StartAsync(bus!.Address);
        using var sink = new DbusNotificationSink("Soapwick", busAddress: bus.Address);
        // Without this option the rest of the test could run inside the sink's own call to
        // Activated and hold up its signal handling.
        var clicked = new TaskCompletionSource<ScheduledNotification>(TaskCreationOptions.RunContinuationsAsynchronously);
        sink.Activated = n => clicked.TrySetResult(n);

        Assert.True(await sink.ShowAsync(Reminder));
        var shown = Assert.Single(service.Received);
        // The icon is the app's "soapwick", not the reminder's "icon_large"; a timeout of -1
        // leaves the expiry to the service.
        Assert.Equal(("Soapwick", "soapwick", "Soapwick", "it's time\nto brush", -1), (shown.AppName, shown.Icon, shown.Summary, shown.Body, shown.Timeout));
        Assert.Equal("default", shown.Actions[0]);
        // Actions travel as one flat list of key and label in turn, so an odd count would mean a
        // key without its label.
        Assert.Equal(0, shown.Actions.Count % 2);
        Assert.Contains("soapwick", shown.Hints["desktop-entry"]);
        Assert.Equal(1, sink.OpenCount);

        // Another action of the notification, or a click on a notification of some other program, opens nothing.
        service.Invoke(shown.Id, "snooze");
        service.Click(shown.Id + 100);
        service.Click(shown.Id);
        // On a timeout the test fails with the log's notification lines, which tell more than the
        // bare exception.
        try { Assert.Same(Reminder, await clicked.Task.WaitAsync(TimeSpan.FromSeconds(20))); }
        catch (TimeoutException) { Assert.Fail(string.Join("\n", Log.Since(0).Select(l => l.Text).Where(t => t.Contains("Notification")))); }
        // The click has to settle the one open notification; the test never calls Expire here.
        Assert.True(await sink.WaitForAnswersAsync(TimeSpan.FromSeconds(20)));
    }

    [DbusFact]
    public async Task A_click_signal_sent_by_another_client_of_the_bus_is_not_taken_for_the_users()
    {
        using var service = await TestNotificationServer.StartAsync(bus!.Address);
        using var sink = new DbusNotificationSink("Soapwick", busAddress: bus.Address);
        int clicks = 0;
        sink.Activated = _ => Interlocked.Increment(ref clicks);
        Assert.True(await sink.ShowAsync(Reminder));
        var id = service.Received[0].Id;

        // Same path, interface and member as the service's own signal, from a connection that does not own the name.
        using (var other = new DBusConnection(bus.Address))
        {
            await other.ConnectAsync();
            // The bus stamps each message with its sender's unique name, so the sender is what
            // tells this signal from the service's own.
            Assert.True(other.TrySendMessage(TestNotificationServer.SignalFrom(other, "ActionInvoked", id, "default")));
        }
        // The service's own expiry, sent after the forged click, arrives after it: once it is seen, the click was too.
        service.Expire(id);
        Assert.True(await sink.WaitForAnswersAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, clicks);
    }

    [DbusFact]
    public async Task Without_a_notification_service_or_with_one_that_never_answers_the_notification_becomes_a_log_line()
    {
        long from = Log.NextLineNumber;
        // This case has to come first: no service owns the name yet, and the silent one started
        // below would take it.
        using (var sink = new DbusNotificationSink("Soapwick", busAddress: bus!.Address))
            Assert.False(await sink.ShowAsync(Reminder));
        // How the bus words its refusal is its own.
        WaitForLogLine(from, "[Notification] Soapwick: it's time\nto brush (notification service:");

        using var hung = await TestNotificationServer.StartAsync(bus.Address, answer: false);
        from = Log.NextLineNumber;
        // The short limit applies to a service that accepts the call but never replies, so the
        // test need not sit through the sink's default wait.
        using (var sink = new DbusNotificationSink("Soapwick", TimeSpan.FromMilliseconds(300), bus.Address))
            Assert.False(await sink.ShowAsync(Reminder));
        Assert.EndsWith("(notification service: no answer from the notification service)", WaitForLogLine(from, "[Notification]").Text);
    }

    [Fact]
    public async Task Without_a_session_bus_the_notification_becomes_a_log_line()
    {
        long from = Log.NextLineNumber;
        // The socket path does not exist, so connecting fails without any daemon and a plain Fact
        // is enough.
        using var sink = new DbusNotificationSink("Soapwick", TimeSpan.FromSeconds(5), "unix:path=/nonexistent/bus");
        Assert.False(await sink.ShowAsync(Reminder));
        Assert.StartsWith("[Notification] Soapwick: it's time\nto brush (notification service:", WaitForLogLine(from, "[Notification]").Text);
    }
}

/// <summary>A test that needs dbus-daemon; skipped, saying why, on a machine without it.</summary>
public sealed class DbusFactAttribute : FactAttribute
{
    public DbusFactAttribute()
    {
        if (!PrivateSessionBus.Installed) Skip = "dbus-daemon is not installed (Debian package dbus-daemon)";
    }
}
