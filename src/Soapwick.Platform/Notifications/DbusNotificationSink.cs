using System.Collections.Concurrent;
using Soapwick.Engine;
using Soapwick.HostBridge;
using Tmds.DBus.Protocol;

namespace Soapwick.Platform;

/// <summary>
/// Shows notifications through the desktop's notification service (org.freedesktop.Notifications on the session
/// bus) with the app's icon, the desktop-entry hint and a default action, and hears the service's signals: a click
/// on one of ours (ActionInvoked "default") calls <see cref="Activated"/>, a notification gone from the screen ends
/// its wait in <see cref="WaitForAnswersAsync"/>. A signal counts only from the connection that answered the Notify
/// call, so another client on the bus cannot click for the user. Without a session bus, or when the call fails, the
/// notification becomes a log line.
/// </summary>
public sealed class DbusNotificationSink(string appName, TimeSpan? answerTimeout = null, string? busAddress = null) : INotificationSink, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    /// <summary>The icon and the desktop entry of the installed program (soapwick.desktop, hicolor "soapwick").</summary>
    public const string DesktopEntry = "soapwick";
    public const string DefaultAction = "default";

    readonly TimeSpan timeout = answerTimeout ?? TimeSpan.FromSeconds(10);
    readonly SemaphoreSlim connecting = new(1, 1);
    // Shown and not yet closed: the service's id, with who answered for it and what it showed.
    readonly ConcurrentDictionary<uint, (string Sender, ScheduledNotification Notification)> open = new();
    readonly object changes = new();
    DBusConnection? connection;
    TaskCompletionSource changed = NewChange();
    volatile bool disposed;

    /// <summary>Called, on a worker thread, when the user clicks one of the notifications this sink showed.</summary>
    public Action<ScheduledNotification>? Activated { get; set; }

    /// <summary>How many notifications this sink showed that the service still has on screen.</summary>
    public int OpenCount => open.Count;

    public static bool HasSessionBus() => SessionBusAddress() != null;

    /// <summary>DBUS_SESSION_BUS_ADDRESS, else the user's bus socket in XDG_RUNTIME_DIR; null for none.</summary>
    public static string? SessionBusAddress()
    {
        if (Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } address) return address;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir) && File.Exists(Path.Combine(runtimeDir, "bus")) ? "unix:path=" + Path.Combine(runtimeDir, "bus") : null;
    }

    public void Show(ScheduledNotification notification)
    {
        if (!HasSessionBus() && busAddress == null)
        {
            ShowNow(notification);
            return;
        }
        _ = Task.Run(() => ShowNow(notification));
    }

    /// <summary>Shows the notification and returns once the service answered (or it became a log line); for a
    /// process that ends right after, such as the reminder timer's delivery. True when the service showed it.</summary>
    public bool ShowNow(ScheduledNotification notification)
    {
        try { return ShowAsync(notification).GetAwaiter().GetResult(); }
        catch (ObjectDisposedException) { return false; }
    }

    public async Task<bool> ShowAsync(ScheduledNotification notification)
    {
        var n = notification.Notification;
        if ((busAddress ?? SessionBusAddress()) is not { } address)
        {
            Log.Info($"[Notification] {n.Title}: {n.Text} (no session bus)");
            return false;
        }
        try
        {
            var bus = await ConnectAsync(address).WaitAsync(timeout);
            var (id, sender) = await bus.CallMethodAsync(NotifyCall(bus, appName, n),
                (Message m, object? _) => (m.GetBodyReader().ReadUInt32(), m.SenderAsString ?? ""), null).WaitAsync(timeout);
            open[id] = (sender, notification);
            Log.Info($"[Notification] shown: {n.Title}: {n.Text}");
            return true;
        }
        catch (Exception ex) when (ex is DBusExceptionBase or TimeoutException or IOException or System.Net.Sockets.SocketException)
        {
            var why = ex is TimeoutException ? "no answer from the notification service" : ex.Message;
            Log.Info($"[Notification] {n.Title}: {n.Text} (notification service: {why})");
            return false;
        }
    }

    /// <summary>The Notify call: app name, no notification replaced, the app's icon, title, text, the default action
    /// (a click on the notification), the desktop entry and normal urgency as hints, and the service's own time-out.</summary>
    static MessageBuffer NotifyCall(DBusConnection bus, string appName, LocalNotification n)
    {
        var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString(DesktopEntry);
        writer.WriteString(n.Title);
        writer.WriteString(n.Text);
        writer.WriteArray(new[] { DefaultAction, appName });
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString(DesktopEntry);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(1);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    async Task<DBusConnection> ConnectAsync(string address)
    {
        await connecting.WaitAsync();
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (connection != null) return connection;
            DBusConnection? bus = null;
            bus = new DBusConnection(new DBusConnectionOptions(address)
            {
                // A connection that fails later is made again by the next notification; a failure to connect is
                // said by the notification's own log line.
                OnException = e =>
                {
                    if (e.Source != DBusConnection.ExceptionSource.ConnectionFailed) Log.Info($"[Notification] session bus: {e.Source}: {e.Exception.Message}");
                    else Interlocked.CompareExchange(ref connection, null, bus);
                },
            });
            try
            {
                await bus.ConnectAsync();
                await bus.WatchSignalAsync(null, ObjectPath, Service, "ActionInvoked",
                    (Message m, object? _) =>
                    {
                        // A signal of another shape is passed over: a reader that throws would close the connection.
                        if (m.SignatureAsString != "us") return (Sender: "", Id: 0u, Key: "");
                        var r = m.GetBodyReader();
                        return (Sender: m.SenderAsString ?? "", Id: r.ReadUInt32(), Key: r.ReadString());
                    },
                    n => { if (n.HasValue) OnAction(n.Value.Sender, n.Value.Id, n.Value.Key); },
                    ObserverFlags.None, false, null);
                await bus.WatchSignalAsync(null, ObjectPath, Service, "NotificationClosed",
                    (Message m, object? _) => m.SignatureAsString == "uu" ? (Sender: m.SenderAsString ?? "", Id: m.GetBodyReader().ReadUInt32()) : (Sender: "", Id: 0u),
                    n => { if (n.HasValue) OnClosed(n.Value.Sender, n.Value.Id); },
                    ObserverFlags.None, false, null);
            }
            catch
            {
                bus.Dispose();
                throw;
            }
            if (disposed)
            {
                // Disposed while the handshake went on without the lock.
                bus.Dispose();
                throw new ObjectDisposedException(nameof(DbusNotificationSink));
            }
            connection = bus;
            return bus;
        }
        finally
        {
            connecting.Release();
        }
    }

    void OnAction(string sender, uint id, string key)
    {
        if (key != DefaultAction || !open.TryGetValue(id, out var shown) || shown.Sender != sender) return;
        // Clicked is answered: the service takes it off the screen (or keeps it, resident, for another click).
        open.TryRemove(id, out _);
        Log.Info($"[Notification] clicked: {shown.Notification.Notification.Title}");
        try { Activated?.Invoke(shown.Notification); }
        catch (Exception ex) { Log.Error($"[Error] opening the program from a notification: {ex.Message}"); }
        Changed();
    }

    void OnClosed(string sender, uint id)
    {
        if (open.TryGetValue(id, out var shown) && shown.Sender == sender && open.TryRemove(id, out _)) Changed();
    }

    void Changed()
    {
        lock (changes)
        {
            changed.TrySetResult();
            changed = NewChange();
        }
    }

    static TaskCompletionSource NewChange() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Waits until every notification this sink showed is gone from the screen (clicked or closed), or
    /// <paramref name="atMost"/> has passed. True when none is left open.</summary>
    public async Task<bool> WaitForAnswersAsync(TimeSpan atMost)
    {
        var until = DateTime.UtcNow + atMost;
        while (!open.IsEmpty)
        {
            Task next;
            lock (changes) next = changed.Task;
            if (open.IsEmpty) break;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            if (await Task.WhenAny(next, Task.Delay(left)) != next) return open.IsEmpty;
        }
        return true;
    }

    public void Dispose()
    {
        // A bus that never finishes its handshake holds the connect: the program's exit does not wait for it.
        bool held = connecting.Wait(TimeSpan.FromSeconds(5));
        try
        {
            disposed = true;
            Interlocked.Exchange(ref connection, null)?.Dispose();
        }
        finally
        {
            if (held) connecting.Release();
        }
    }
}
