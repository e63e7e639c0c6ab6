using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.patcher;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port that answers each path with the status and body the test
/// set, 404 for any other, and records the paths it was asked for.
/// </summary>
sealed class DocumentServer : IDisposable
{
    readonly LoopbackHttpServer server;
    readonly ConcurrentDictionary<string, (int Status, byte[] Body)> documents = new();

    public DocumentServer() => server = new LoopbackHttpServer(AnswerAsync);

    public ConcurrentQueue<string> Requested { get; } = new();

    public string Url(string path) => server.Url(path);

    public DocumentServer Serve(string path, string body, int status = 200)
    {
        documents[path] = (status, Encoding.UTF8.GetBytes(body));
        return this;
    }

    readonly ConcurrentDictionary<string, bool> hanging = new();

    /// <summary>Accepts requests for <paramref name="path"/> and never answers them.</summary>
    public DocumentServer Hang(string path)
    {
        hanging[path] = true;
        return this;
    }

    /// <summary>A URL on a port nothing listens on, for a refused connection.</summary>
    public static string RefusedUrl(string path) => $"http://127.0.0.1:{LoopbackHttpServer.UnusedPort()}{path}";

    async Task AnswerAsync(ReceivedRequest request, NetworkStream stream, CancellationToken token)
    {
        Requested.Enqueue(request.Target);
        if (hanging.ContainsKey(request.Target))
        {
            await Task.Delay(Timeout.Infinite, token);
            return;
        }
        var (status, body) = documents.TryGetValue(request.Target, out var doc) ? doc : (404, Encoding.UTF8.GetBytes("not here"));
        await LoopbackHttpServer.RespondAsync(stream, status, body, "application/json; charset=utf-8");
    }

    public void Dispose() => server.Dispose();
}
