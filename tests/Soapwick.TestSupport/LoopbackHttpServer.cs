using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Soapwick.TestSupport;

/// <summary>What the test server read from one connection.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 and a free port. Each connection serves one request through the test's
/// handler, which writes whatever bytes it likes: that is how tests answer slowly or cut a body short.
/// Tests of web requests, the event log sender and the patch documents all talk to it.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable, IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<ReceivedRequest, NetworkStream, CancellationToken, Task> handler;
    readonly CancellationTokenSource stop = new();
    readonly Task acceptLoop;

    public LoopbackHttpServer(Func<ReceivedRequest, NetworkStream, CancellationToken, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        acceptLoop = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>A port nothing listens on, for refused connections: one port for the whole test run, held by a socket
    /// that is bound and never listens. A port bound and released at once could be taken by any program on this
    /// machine before the test connects, which then reaches that program instead of being refused.</summary>
    public static int UnusedPort() => refusingPort.Value;

    static readonly Lazy<int> refusingPort = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // .NET binds with SO_REUSEADDR on Linux, which lets another server bind and listen beside a socket that does
        // not listen itself; cleared, the port stays ours.
        const int SolSocket = 1, SoReuseAddr = 2;
        socket.SetRawSocketOption(SolSocket, SoReuseAddr, BitConverter.GetBytes(0));
        refusingSocket = socket;
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    });

    // Kept alive for the life of the process.
    static Socket? refusingSocket;

    public static async Task WriteHeadAsync(Stream stream, int status, long? contentLength,
        string contentType = "text/plain; charset=utf-8", params (string Name, string Value)[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {ReasonFor(status)}\r\nConnection: close\r\nContent-Type: {contentType}\r\n");
        if (contentLength is long length)
            head.Append(CultureInfo.InvariantCulture, $"Content-Length: {length}\r\n");
        foreach (var (name, value) in headers)
            head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.FlushAsync();
    }

    public static async Task RespondAsync(Stream stream, int status, byte[] body,
        string contentType = "text/plain; charset=utf-8", params (string Name, string Value)[] headers)
    {
        await WriteHeadAsync(stream, status, body.Length, contentType, headers);
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    public static Task RespondAsync(Stream stream, int status, string body, params (string Name, string Value)[] headers) =>
        RespondAsync(stream, status, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8", headers);

    static string ReasonFor(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    async Task AcceptLoopAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Stopped while the last connection was being handed on: the listener no longer listens ("Not listening").
            catch (InvalidOperationException) when (stop.IsCancellationRequested)
            {
                return;
            }
            _ = ServeAsync(client);
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream, stop.Token);
                Requests.Enqueue(request);
                await handler(request, stream, stop.Token);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away (timeouts and aborts do that on purpose).
            }
        }
    }

    static async Task<ReceivedRequest> ReadRequestAsync(NetworkStream stream, CancellationToken token)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfBlankLine(received)) < 0)
        {
            int n = await stream.ReadAsync(buffer, token);
            if (n == 0)
                throw new IOException("Connection closed inside the request head");
            received.AddRange(buffer.AsSpan(0, n));
        }
        string[] lines = Encoding.ASCII.GetString(received.ToArray(), 0, headEnd).Split("\r\n");
        string[] requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var value) ? int.Parse(value, CultureInfo.InvariantCulture) : 0;
        var body = received.Skip(headEnd + 4).ToList();
        while (body.Count < length)
        {
            int n = await stream.ReadAsync(buffer, token);
            if (n == 0)
                throw new IOException("Connection closed inside the request body");
            body.AddRange(buffer.AsSpan(0, n));
        }
        return new ReceivedRequest(requestLine[0], requestLine[1], headers, body.ToArray());
    }

    static int IndexOfBlankLine(List<byte> bytes)
    {
        for (int i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n')
                return i;
        return -1;
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        await acceptLoop;
        stop.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
}
