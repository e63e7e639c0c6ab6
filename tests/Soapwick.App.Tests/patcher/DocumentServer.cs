using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Soapwick.App.Tests.patcher;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port that answers each path with the status and body the test
/// set, 404 for any other, and records the paths it was asked for.
/// </summary>
sealed class DocumentServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentDictionary<string, (int Status, byte[] Body)> documents = new();
    readonly CancellationTokenSource stop = new();

    public DocumentServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public ConcurrentQueue<string> Requested { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    public DocumentServer Serve(string path, string body, int status = 200)
    {
        documents[path] = (status, Encoding.UTF8.GetBytes(body));
        return this;
    }

    /// <summary>A URL on a port nothing listens on, for a refused connection.</summary>
    public static string RefusedUrl(string path)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}{path}";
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
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync() ?? "";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
            var path = requestLine.Split(' ') is { Length: >= 2 } parts ? parts[1] : "";
            Requested.Enqueue(path);
            var (status, body) = documents.TryGetValue(path, out var doc) ? doc : (404, Encoding.UTF8.GetBytes("not here"));
            var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nConnection: close\r\n" +
                $"Content-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body);
            await stream.FlushAsync();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
