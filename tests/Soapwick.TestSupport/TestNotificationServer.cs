using Tmds.DBus.Protocol;

namespace Soapwick.TestSupport;

/// <summary>A notification as the service received it.</summary>
public sealed record ReceivedNotification(uint Id, string AppName, string Icon, string Summary, string Body, IReadOnlyList<string> Actions,
    IReadOnlyDictionary<string, string> Hints, int Timeout);

/// <summary>
/// The desktop's notification service (org.freedesktop.Notifications) for tests, on a bus the test owns: it keeps what
/// it is asked to show and sends, when the test says, the signals of a user's click or close. With
/// <c>answer: false</c> it takes the calls and never answers.
/// </summary>
public sealed class TestNotificationServer : IPathMethodHandler, IDisposable
{
    const string Name = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";

    readonly DBusConnection connection;
    readonly bool answer;
    readonly List<ReceivedNotification> received = [];
    uint lastId;
    Func<Exception?> failure = () => null;

    TestNotificationServer(DBusConnection connection, bool answer)
    {
        this.connection = connection;
        this.answer = answer;
    }

    /// <remarks>Made on the thread pool, outside the test's synchronisation context: the connection's reads and
    /// sends then never wait for a test thread that waits for them.</remarks>
    public static Task<TestNotificationServer> StartAsync(string busAddress, bool answer = true) => Task.Run(() => ConnectAsync(busAddress, answer));

    static async Task<TestNotificationServer> ConnectAsync(string busAddress, bool answer)
    {
        Exception? failed = null;
        var connection = new DBusConnection(new DBusConnectionOptions(busAddress) { OnException = c => failed ??= c.Exception });
        await connection.ConnectAsync();
        var server = new TestNotificationServer(connection, answer) { failure = () => failed };
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync(Name, RequestNameOptions.None);
        // Off the connection's own thread: that one reads the bus, and a caller that goes on to wait on it
        // synchronously would leave every later call unread.
        await Task.Yield();
        return server;
    }

    public IReadOnlyList<ReceivedNotification> Received { get { lock (received) return received.ToArray(); } }

    /// <summary>The first notification received whose summary or body holds <paramref name="text"/>, waited for.</summary>
    public ReceivedNotification WaitFor(string text, TimeSpan atMost)
    {
        return Poll.Until(() => Received.FirstOrDefault(n => n.Summary.Contains(text, StringComparison.Ordinal) || n.Body.Contains(text, StringComparison.Ordinal)),
            atMost, $"a notification with \"{text}\"", () => "received: " + string.Join("; ", Received));
    }

    /// <summary>What a click on the notification sends: its default action, then its closing (reason 2, dismissed).</summary>
    public void Click(uint id)
    {
        Invoke(id, "default");
        Closed(id, 2);
    }

    /// <summary>One of the notification's actions, the notification staying on screen.</summary>
    public void Invoke(uint id, string action) => Send(SignalFrom(connection, "ActionInvoked", id, action));

    /// <summary>The notification expired (reason 1) without a click.</summary>
    public void Expire(uint id) => Closed(id, 1);

    void Closed(uint id, uint reason)
    {
        var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(null, ObjectPath, Name, "NotificationClosed", "uu");
        writer.WriteUInt32(id);
        writer.WriteUInt32(reason);
        Send(writer.CreateMessage());
    }

    /// <summary>An ActionInvoked signal as the service sends it, written for any connection (a test may forge one).</summary>
    public static MessageBuffer SignalFrom(DBusConnection from, string member, uint id, string action)
    {
        // The writer is a value: written in place here, never handed to a helper as a copy.
        var writer = from.GetMessageWriter();
        writer.WriteSignalHeader(null, ObjectPath, Name, member, "us");
        writer.WriteUInt32(id);
        writer.WriteString(action);
        return writer.CreateMessage();
    }

    void Send(MessageBuffer message)
    {
        if (!connection.TrySendMessage(message)) throw new InvalidOperationException("the test notification service is not connected: " + failure());
    }

    string IPathMethodHandler.Path => ObjectPath;
    bool IPathMethodHandler.HandlesChildPaths => false;

    ValueTask IPathMethodHandler.HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != Name)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                var r = request.GetBodyReader();
                var appName = r.ReadString();
                r.ReadUInt32();
                var icon = r.ReadString();
                var summary = r.ReadString();
                var body = r.ReadString();
                var actions = r.ReadArrayOfString();
                var hints = r.ReadDictionaryOfStringToVariantValue().ToDictionary(h => h.Key, h => h.Value.ToString());
                var timeout = r.ReadInt32();
                uint id;
                lock (received)
                {
                    id = ++lastId;
                    received.Add(new ReceivedNotification(id, appName, icon, summary, body, actions, hints, timeout));
                }
                if (!answer)
                {
                    // Kept unanswered: a context disposed would answer for the handler.
                    context.DisposesAsynchronously = true;
                    return ValueTask.CompletedTask;
                }
                var reply = context.CreateReplyWriter("u");
                reply.WriteUInt32(id);
                context.Reply(reply.CreateMessage());
                break;
            }
            case "GetCapabilities":
            {
                var reply = context.CreateReplyWriter("as");
                reply.WriteArray(new[] { "actions", "body", "icon-static" });
                context.Reply(reply.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                var reply = context.CreateReplyWriter(null);
                context.Reply(reply.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    public void Dispose() => connection.Dispose();
}
