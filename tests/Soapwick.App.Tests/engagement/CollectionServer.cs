using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json.Linq;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.engagement;

/// <summary>One POST as the collection server read it.</summary>
sealed record CollectedPost(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body)
{
    /// <summary>The request object: the form value after "data=", percent-decoded.</summary>
    public JObject Data
    {
        get
        {
            // Texts are read as sent: the default reader would turn date-like texts into dates.
            using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(System.Net.WebUtility.UrlDecode(Body["data=".Length..])))
            { DateParseHandling = Newtonsoft.Json.DateParseHandling.None };
            return JObject.Load(reader);
        }
    }
    public IEnumerable<string> EventNames => ((JArray)Data["log"]!).Select(e => (string)e["event"]!);
}

/// <summary>
/// A collection server on 127.0.0.1 and a free port: reads one request per connection and answers with the next
/// status of its queue (200 once the queue is empty).
/// </summary>
sealed class CollectionServer : IDisposable
{
    readonly LoopbackHttpServer server;

    public CollectionServer() => server = new LoopbackHttpServer(AnswerAsync);

    public ConcurrentQueue<int> Statuses { get; } = new();
    public ConcurrentQueue<CollectedPost> Posts { get; } = new();
    public string Host => "http://127.0.0.1:" + server.Port;

    /// <summary>A host nothing listens on: bound, then released.</summary>
    public static string RefusingHost() => "http://127.0.0.1:" + LoopbackHttpServer.UnusedPort();

    async Task AnswerAsync(ReceivedRequest request, NetworkStream stream, CancellationToken token)
    {
        int status = Statuses.TryDequeue(out var next) ? next : 200;
        Posts.Enqueue(new CollectedPost(request.Method, request.Target, request.Headers, Encoding.UTF8.GetString(request.Body)));
        // A 204 answer has no body at all.
        await LoopbackHttpServer.RespondAsync(stream, status, status == 204 ? [] : "ok"u8.ToArray(), "text/plain");
    }

    public void Dispose() => server.Dispose();
}
