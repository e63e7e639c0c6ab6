using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Soapwick.Engine;

namespace Soapwick.Platform;

/// <summary>
/// Lets a second start of the program with a link hand that link to the program already running on the same
/// data folder, as a phone reopens a running app with a new intent. The running program listens on a Unix socket
/// named after its data folder, in the user's own runtime folder with owner-only permissions; a second start
/// connects, writes the link and exits. Clients are served side by side, each with a short time-out, and a link
/// longer than <see cref="MaxLinkBytes"/> is refused.
/// </summary>
public sealed class LinkHandOver : IDisposable
{
    /// <summary>Longest link taken; a link is a URL, and anything longer is not one a user meant to open.</summary>
    public const int MaxLinkBytes = 8 * 1024;
    static readonly TimeSpan DefaultClientTimeout = TimeSpan.FromSeconds(2);
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    readonly Socket listener;
    readonly string path;
    readonly TimeSpan clientTimeout;
    readonly CancellationTokenSource stop = new();

    LinkHandOver(Socket listener, string path, TimeSpan clientTimeout)
    {
        this.listener = listener;
        this.path = path;
        this.clientTimeout = clientTimeout;
    }

    /// <summary>The socket's file for one data folder (short enough for a socket address): in $XDG_RUNTIME_DIR,
    /// or, where the session has none, in a folder of this user's own under the temporary folder.</summary>
    public static string SocketPathFor(string dataDir)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir)))).ToLowerInvariant()[..16];
        var dir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
            dir = Path.Combine(Path.GetTempPath(), $"soapwick-{Environment.UserName}");
        return Path.Combine(dir, $"soapwick-{hash}.sock");
    }

    /// <summary>Sends the link to a program running on <paramref name="dataDir"/>; false when none is running.</summary>
    public static bool TrySend(string dataDir, string link)
    {
        var path = SocketPathFor(dataDir);
        if (!File.Exists(path)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.UTF8.GetBytes(link));
            socket.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Listens for links; <paramref name="onLink"/> runs on a background thread. Null when another
    /// program already listens for this data folder, or the socket cannot be made safely.</summary>
    public static LinkHandOver? Listen(string dataDir, Action<string> onLink, TimeSpan? clientTimeout = null)
    {
        var path = SocketPathFor(dataDir);
        try
        {
            PrepareFolder(Path.GetDirectoryName(path)!);
            if (File.Exists(path))
            {
                if (TryConnect(path)) return null;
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
            socket.Listen(16);
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException)
        {
            socket.Dispose();
            Log.Error($"[Error] Links from a second start will not arrive: {ex.Message}");
            return null;
        }
        var handOver = new LinkHandOver(socket, path, clientTimeout ?? DefaultClientTimeout);
        _ = Task.Run(() => handOver.AcceptLoop(onLink));
        return handOver;
    }

    // The folder must be this user's alone: setting its mode fails on a folder another user owns.
    static void PrepareFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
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

    async Task AcceptLoop(Action<string> onLink)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptAsync(stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // Served on its own, so a client that connects and says nothing holds up no other.
            _ = Task.Run(() => Serve(client, onLink));
        }
    }

    async Task Serve(Socket client, Action<string> onLink)
    {
        using (client)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(clientTimeout);
            try
            {
                var buffer = new byte[MaxLinkBytes + 1];
                int length = 0;
                while (length < buffer.Length)
                {
                    int n = await client.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, timeout.Token);
                    if (n == 0) break;
                    length += n;
                }
                if (length > MaxLinkBytes)
                {
                    Log.Error($"[Error] A link from a second start was refused: longer than {MaxLinkBytes} bytes.");
                    return;
                }
                var link = Encoding.UTF8.GetString(buffer, 0, length).Trim();
                if (link.Length > 0) onLink(link);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                Log.Error($"[Error] A link from a second start was not read: nothing arrived within {clientTimeout.TotalSeconds} s.");
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                if (!stop.IsCancellationRequested) Log.Error($"[Error] A link from a second start was not read: {ex.Message}");
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
