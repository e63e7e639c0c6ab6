using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Soapwick.App.Tests.engagement;

/// <summary>One POST as the collection server read it.</summary>
sealed record CollectedPost(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body)
{
    /// <summary>The request object after "data=".</summary>
    public JObject Data => JObject.Parse(Body["data=".Length..]);
    public IEnumerable<string> EventNames => ((JArray)Data["log"]!).Select(e => (string)e["event"]!);
}

/// <summary>
/// A collection server on 127.0.0.1 and a free port: reads one request per connection and answers with the next
/// status of its queue (200 once the queue is empty).
/// </summary>
sealed class CollectionServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Task acceptLoop;

    public CollectionServer()
    {
        listener.Start();
        acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public ConcurrentQueue<int> Statuses { get; } = new();
    public ConcurrentQueue<CollectedPost> Posts { get; } = new();
    public string Host => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>A host nothing listens on: bound, then released.</summary>
    public static string RefusingHost()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port;
    }

    async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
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
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(10));
                var stream = client.GetStream();
                var post = await ReadAsync(stream, timeout.Token);
                int status = Statuses.TryDequeue(out var next) ? next : 200;
                Posts.Enqueue(post);
                // A 204 answer has no body at all.
                var body = status == 204 ? "" : "ok";
                var head = $"HTTP/1.1 {status} Status\r\nConnection: close\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\n\r\n{body}";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), timeout.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away.
            }
        }
    }

    static async Task<CollectedPost> ReadAsync(NetworkStream stream, CancellationToken token)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        int headEnd;
        while ((headEnd = BlankLine(received)) < 0)
        {
            int n = await stream.ReadAsync(buffer, token);
            if (n == 0) throw new IOException("closed inside the head");
            received.AddRange(buffer.AsSpan(0, n));
        }
        var lines = Encoding.ASCII.GetString(received.ToArray(), 0, headEnd).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var value) ? int.Parse(value) : 0;
        var body = received.Skip(headEnd + 4).ToList();
        while (body.Count < length)
        {
            int n = await stream.ReadAsync(buffer, token);
            if (n == 0) throw new IOException("closed inside the body");
            body.AddRange(buffer.AsSpan(0, n));
        }
        return new CollectedPost(requestLine[0], requestLine[1], headers, Encoding.UTF8.GetString(body.ToArray()));
    }

    static int BlankLine(List<byte> bytes)
    {
        for (int i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        acceptLoop.Wait(TimeSpan.FromSeconds(5));
        stop.Dispose();
    }
}
