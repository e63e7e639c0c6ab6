using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Soapwick.Engine;

namespace Soapwick.Platform;

/// <summary>
/// Lets a second start of the program with a link hand that link to the program already running on the same
/// data folder, as a phone reopens a running app with a new intent. The running program listens on a Unix socket
/// named after its data folder; a second start connects, writes the link and exits.
/// </summary>
public sealed class LinkHandOver : IDisposable
{
    readonly Socket listener;
    readonly string path;
    readonly CancellationTokenSource stop = new();

    LinkHandOver(Socket listener, string path)
    {
        this.listener = listener;
        this.path = path;
    }

    /// <summary>The socket's file for one data folder (short enough for a socket address).</summary>
    public static string SocketPathFor(string dataDir)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir)))).ToLowerInvariant()[..16];
        var dir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) dir = Path.GetTempPath();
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
    /// program already listens for this data folder.</summary>
    public static LinkHandOver? Listen(string dataDir, Action<string> onLink)
    {
        var path = SocketPathFor(dataDir);
        if (File.Exists(path))
        {
            if (TryConnect(path)) return null;
            try { File.Delete(path); } catch (IOException) { } // left behind by a program that did not close
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(path));
            socket.Listen(4);
        }
        catch (SocketException ex)
        {
            socket.Dispose();
            Log.Error($"[Error] Links from a second start will not arrive: {ex.Message}");
            return null;
        }
        var handOver = new LinkHandOver(socket, path);
        _ = Task.Run(() => handOver.AcceptLoop(onLink));
        return handOver;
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
            using (client)
            {
                try
                {
                    using var stream = new NetworkStream(client);
                    using var reader = new StreamReader(stream, Encoding.UTF8);
                    var read = reader.ReadToEndAsync(stop.Token);
                    var link = (await read.WaitAsync(TimeSpan.FromSeconds(5), stop.Token)).Trim();
                    if (link.Length > 0) onLink(link);
                }
                catch (Exception ex) when (ex is IOException or TimeoutException or OperationCanceledException or SocketException)
                {
                    Log.Error($"[Error] A link from a second start was not read: {ex.Message}");
                }
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try { File.Delete(path); } catch (IOException) { }
    }
}
