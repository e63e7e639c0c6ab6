using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Soapwick.Engine;

namespace Soapwick.Platform;

/// <summary>
/// One program per data folder: a second start on the same data folder hands its link (or none) to the program
/// already running there, which comes to the front, as a phone reopens a running app with a new intent. The running
/// program listens on a Unix socket named after its data folder, in the user's own runtime folder with owner-only
/// permissions; a second start connects, writes its request, and reads whether the link was taken or refused.
/// Clients are served side by side, at most <see cref="MaxClients"/> at once (a new one pushes out the one waiting
/// longest), each with a short time-out; a link longer than <see cref="MaxLinkBytes"/> or not UTF-8 is refused.
/// Clients dropped or timed out are counted and reported in one log line once they stop coming.
/// </summary>
public sealed class LinkHandOver : IDisposable
{
    /// <summary>Longest link taken; a link is a URL, and anything longer is not one a user meant to open.</summary>
    public const int MaxLinkBytes = 8 * 1024;
    /// <summary>Clients served at once: second starts are a person's, one or two at a time.</summary>
    public const int MaxClients = 16;
    internal static readonly TimeSpan DefaultClientTimeout = TimeSpan.FromSeconds(2);
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    // A request starts with this line; a connection that closes without writing anything is a liveness probe.
    internal const string RequestHeader = "open\n";
    internal const string TookAnswer = "took";
    internal const string RefusedAnswer = "refused ";
    const int DrainBytes = 1 << 20;

    readonly Socket listener;
    readonly string path;
    readonly TimeSpan clientTimeout;
    readonly CancellationTokenSource stop = new();
    readonly LinkedList<CancellationTokenSource> serving = new();
    int pushedOut, timedOut, quietReport;

    LinkHandOver(Socket listener, string path, TimeSpan clientTimeout)
    {
        this.listener = listener;
        this.path = path;
        this.clientTimeout = clientTimeout;
    }

    /// <summary>The most clients that were served at once (tests).</summary>
    public int MostClientsAtOnce { get; private set; }

    /// <summary>The socket's file for one data folder (short enough for a socket address): in $XDG_RUNTIME_DIR,
    /// or, where the session has none, in a folder of this user's own under the temporary folder.</summary>
    public static string SocketPathFor(string dataDir)
    {
        var hash = FolderHash(dataDir);
        var dir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
            dir = Path.Combine(Path.GetTempPath(), $"soapwick-{Environment.UserName}");
        return Path.Combine(dir, $"soapwick-{hash}.sock");
    }

    /// <summary>A short name of one data folder, the same in every start.</summary>
    internal static string FolderHash(string dataDir) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir)))).ToLowerInvariant()[..16];

    /// <summary>The answer's line as the second start reads it.</summary>
    internal static HandOverResult ReadAnswer(string text, int length)
    {
        if (text == TookAnswer) return new(HandOverOutcome.Taken, null);
        if (text.StartsWith(RefusedAnswer, StringComparison.Ordinal)) return new(HandOverOutcome.Refused, text[RefusedAnswer.Length..]);
        return new(HandOverOutcome.NoAnswer, length == 0 ? "it closed the connection without an answer" : "its answer was not understood");
    }

    /// <summary>Hands <paramref name="link"/> (empty: only come to the front) to the program running on
    /// <paramref name="dataDir"/> and waits up to <paramref name="timeout"/> (2 s) for its answer.</summary>
    public static HandOverResult Send(string dataDir, string link, TimeSpan? timeout = null)
    {
        var path = SocketPathFor(dataDir);
        if (!File.Exists(path)) return new(HandOverOutcome.NobodyListens, null);
        var limit = timeout ?? DefaultClientTimeout;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Before connecting: a connect to a full backlog waits as long as a send would.
            socket.SendTimeout = socket.ReceiveTimeout = (int)limit.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            var request = Encoding.UTF8.GetBytes(RequestHeader + link);
            try
            {
                socket.Send(request);
                socket.Shutdown(SocketShutdown.Send);
            }
            catch (SocketException)
            {
                // A request it will not read whole (too long) may be answered and closed while still being written.
            }
            var answer = new byte[512];
            int length = 0, n;
            // The answer is one line: read up to its end, not to the close, which may come as a reset.
            while (length < answer.Length && Array.IndexOf(answer, (byte)'\n', 0, length) < 0
                   && (n = socket.Receive(answer, length, answer.Length - length, SocketFlags.None)) > 0) length += n;
            return ReadAnswer(Encoding.UTF8.GetString(answer, 0, length).Trim(), length);
        }
        catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable or SocketError.NotConnected)
        {
            return new(HandOverOutcome.NobodyListens, null); // a file left behind by a program that was killed
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut || ex.SocketErrorCode == SocketError.WouldBlock)
        {
            return new(HandOverOutcome.NoAnswer, $"no answer within {limit.TotalSeconds:0.#} s");
        }
        catch (SocketException ex)
        {
            return new(HandOverOutcome.NoAnswer, ex.Message);
        }
    }

    /// <summary>Sends the link to a program running on <paramref name="dataDir"/>; true only when it took it.</summary>
    public static bool TrySend(string dataDir, string link) => Send(dataDir, link).Outcome == HandOverOutcome.Taken;

    /// <summary>Listens for second starts; <paramref name="onArrival"/> runs on a background thread with the link they
    /// carry ("" for none). Null when another program already listens for this data folder, or the socket cannot be
    /// made safely.</summary>
    public static LinkHandOver? Listen(string dataDir, Action<string> onArrival, TimeSpan? clientTimeout = null) =>
        Listen(dataDir, onArrival, out _, clientTimeout);

    /// <summary>As <see cref="Listen(string, Action{string}, TimeSpan?)"/>; <paramref name="anotherListens"/> tells
    /// whether null means that another program runs on this data folder.</summary>
    public static LinkHandOver? Listen(string dataDir, Action<string> onArrival, out bool anotherListens, TimeSpan? clientTimeout = null)
    {
        anotherListens = false;
        var path = SocketPathFor(dataDir);
        try
        {
            PrepareFolder(Path.GetDirectoryName(path)!);
            if (File.Exists(path))
            {
                if (TryConnect(path))
                {
                    anotherListens = true;
                    return null;
                }
                File.Delete(path); // left behind by a program that was killed
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Error] Links from a second start will not arrive: {path}: {ex.Message}");
            return null;
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(MaxClients);
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse && TryConnect(path))
        {
            // Another start bound it between the look and the bind.
            socket.Dispose();
            anotherListens = true;
            return null;
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException)
        {
            socket.Dispose();
            Log.Error($"[Error] Links from a second start will not arrive: {ex.Message}");
            return null;
        }
        var handOver = new LinkHandOver(socket, path, clientTimeout ?? DefaultClientTimeout);
        _ = Task.Run(() => handOver.AcceptLoop(onArrival));
        return handOver;
    }

    /// <summary>The file whose lock the program running on <paramref name="dataDir"/> holds, beside its socket.</summary>
    public static string LockPathFor(string dataDir) => Path.ChangeExtension(SocketPathFor(dataDir), ".lock");

    /// <summary>Makes the socket's folder (owner-only) for <paramref name="dataDir"/>.</summary>
    internal static void PrepareFolderFor(string dataDir) => PrepareFolder(Path.GetDirectoryName(SocketPathFor(dataDir))!);

    // The folder must be this user's alone: setting its mode fails on a folder another user owns.
    static void PrepareFolder(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            // Under the user's own temporary folder, which only that user can reach: no mode to set.
            Directory.CreateDirectory(dir);
            return;
        }
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, OwnerOnly);
        if (dir == Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")) return; // the session's own, made 0700 by it
        if (File.GetUnixFileMode(dir) != OwnerOnly) File.SetUnixFileMode(dir, OwnerOnly);
    }

    /// <summary>True when a program runs on <paramref name="dataDir"/> and listens for links.</summary>
    public static bool IsListening(string dataDir)
    {
        var path = SocketPathFor(dataDir);
        return File.Exists(path) && TryConnect(path);
    }

    static bool TryConnect(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; }
    }

    async Task AcceptLoop(Action<string> onArrival)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptAsync(stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            var own = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            LinkedListNode<CancellationTokenSource> node;
            lock (serving)
            {
                // At the limit the client waiting longest makes room: a real second start writes its request at once,
                // so only idle connections are pushed out.
                if (serving.Count >= MaxClients)
                {
                    // Out of the list before it is cancelled: its task may finish inline and must not count it again.
                    var oldest = serving.First!.Value;
                    serving.RemoveFirst();
                    pushedOut++;
                    oldest.Cancel();
                    ReportQuietly();
                }
                node = serving.AddLast(own);
                MostClientsAtOnce = Math.Max(MostClientsAtOnce, serving.Count);
            }
            // Served on its own, so a client that connects and says nothing holds up no other.
            _ = Task.Run(() => Serve(client, own, node, onArrival));
        }
    }

    async Task Serve(Socket client, CancellationTokenSource own, LinkedListNode<CancellationTokenSource> node, Action<string> onArrival)
    {
        using (client)
        using (own)
        {
            own.CancelAfter(clientTimeout);
            try
            {
                var buffer = new byte[RequestHeader.Length + MaxLinkBytes + 1];
                int length = 0;
                while (length < buffer.Length)
                {
                    int n = await client.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, own.Token);
                    if (n == 0) break;
                    length += n;
                }
                if (length == 0) return; // a probe: is a program running here?
                var answer = Answer(buffer.AsSpan(0, length), onArrival);
                await client.SendAsync(Encoding.UTF8.GetBytes(answer + "\n"), SocketFlags.None, own.Token);
                client.Shutdown(SocketShutdown.Send);
                // The rest of a request too long to read is let through before closing: closed with it unread, the
                // socket would be reset and the second start would lose the answer.
                for (int drained = 0, n; drained < DrainBytes && (n = await client.ReceiveAsync(buffer, SocketFlags.None, own.Token)) > 0;) drained += n;
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                lock (serving) { if (node.List != null) timedOut++; }
                ReportQuietly();
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away (or the program is closing): nothing to answer.
            }
            finally
            {
                lock (serving) { if (node.List != null) serving.Remove(node); }
            }
        }
    }

    /// <summary>What the running program answers a request: "took" once <paramref name="onArrival"/> has the link,
    /// or "refused " and why.</summary>
    internal static string Answer(ReadOnlySpan<byte> request, Action<string> onArrival)
    {
        var header = Encoding.ASCII.GetBytes(RequestHeader);
        if (!request.StartsWith(header))
        {
            Log.Error("[Error] A second start's request was refused: not a request of this program.");
            return RefusedAnswer + "not a request of this program";
        }
        var linkBytes = request[header.Length..];
        if (linkBytes.Length > MaxLinkBytes)
        {
            Log.Error($"[Error] A link from a second start was refused: longer than {MaxLinkBytes} bytes.");
            return RefusedAnswer + $"longer than {MaxLinkBytes} bytes";
        }
        string link;
        try { link = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(linkBytes).Trim(); }
        catch (ArgumentException)
        {
            Log.Error("[Error] A link from a second start was refused: not UTF-8 text.");
            return RefusedAnswer + "not UTF-8 text";
        }
        onArrival(link);
        return TookAnswer;
    }

    /// <summary>One log line for connections pushed out or timed out, once they have stopped coming for a while.</summary>
    void ReportQuietly()
    {
        if (Interlocked.Exchange(ref quietReport, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            int seen = -1;
            while (!stop.IsCancellationRequested)
            {
                try { await Task.Delay(clientTimeout + TimeSpan.FromMilliseconds(250), stop.Token); }
                catch (OperationCanceledException) { return; }
                int now;
                lock (serving) now = pushedOut + timedOut;
                if (now == seen) break;
                seen = now;
            }
            int dropped, idle;
            lock (serving)
            {
                (dropped, idle) = (pushedOut, timedOut);
                pushedOut = timedOut = 0;
                Interlocked.Exchange(ref quietReport, 0);
            }
            if (dropped + idle > 0)
                Log.Error($"[Error] Second starts: {idle + dropped} connections sent no request " +
                          $"({idle} closed after {clientTimeout.TotalSeconds:0.#} s, {dropped} pushed out to keep at most {MaxClients} at once).");
        });
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

public enum HandOverOutcome { NobodyListens, Taken, Refused, NoAnswer }

/// <summary>What the program running on a data folder said to a second start; <see cref="Reason"/> for a refusal or
/// for no answer.</summary>
public readonly record struct HandOverResult(HandOverOutcome Outcome, string? Reason);
