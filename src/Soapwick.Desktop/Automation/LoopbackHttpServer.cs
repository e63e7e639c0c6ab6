/*
 * Answers HTTP requests on the loopback address by passing each parsed one to a function the
 * caller supplies. Start binds the port and runs AcceptLoop in the background; an accepted client
 * gets its own Serve task, which loops: HeadReader.Next reads a request, Answer runs the handler,
 * Write sends the result. A request that breaks the reader's rules comes back as a refusal, which
 * is sent and ends the connection. The tasks share the stopping token and the clients table,
 * through which Dispose ends them, while a HeadReader belongs to one connection.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Soapwick.Engine;

namespace Soapwick.Desktop.Automation;

/// <summary>One request as the handler sees it: the method, the path without its query, the query's fields and the
/// body.</summary>
public sealed record HttpAsk(string Method, string Path, IReadOnlyDictionary<string, string> Query, byte[] Body);

/// <summary>One answer: a status, its content type and the body.</summary>
public sealed record HttpAnswer(int Status, string ContentType, byte[] Body)
{
    /// <summary>
    /// Encoding here makes the Content-Length that Write takes from Body.Length a count of bytes,
    /// not characters: "é" counts 2.
    /// </summary>
    public static HttpAnswer Text(int status, string contentType, string body) => new(status, contentType, Encoding.UTF8.GetBytes(body));
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for a local client: keep-alive connections, bodies of a declared length,
/// one request at a time per connection. Port 0 lets the system choose the port. It serves what a test client and
/// curl send and refuses the rest (chunked request bodies, oversized heads or bodies) with a status, never by
/// hanging; a connection idle for longer than <see cref="IdleTimeout"/> is closed.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    const int MaxHeadBytes = 16 * 1024;
    const int MaxBodyBytes = 4 * 1024 * 1024;
    static readonly TimeSpan IdleTimeout = TimeSpan.FromMinutes(2);

    readonly TcpListener listener;
    readonly Func<HttpAsk, CancellationToken, Task<HttpAnswer>> handle;
    readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Used as a set of open connections; the byte carries nothing. AcceptLoop adds, Serve removes
    /// and Dispose walks the keys, each on its own thread, hence the concurrent type.
    /// </summary>
    readonly ConcurrentDictionary<TcpClient, byte> clients = new();

    LoopbackHttpServer(TcpListener listener, Func<HttpAsk, CancellationToken, Task<HttpAnswer>> handle) =>
        (this.listener, this.handle) = (listener, handle);

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public static LoopbackHttpServer Start(int port, Func<HttpAsk, CancellationToken, Task<HttpAnswer>> handle)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        // Binds before Start returns, so a port already in use throws to the caller and Port can
        // be read at once.
        listener.Start();
        var server = new LoopbackHttpServer(listener, handle);
        _ = Task.Run(server.AcceptLoop);
        return server;
    }

    async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stopping.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            client.NoDelay = true;
            clients[client] = 0;
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            using var _ = client;
            var stream = client.GetStream();
            var reader = new HeadReader(stream);
            while (!stopping.IsCancellationRequested)
            {
                // A new source for each request restarts the timer, which covers reading the whole
                // request, head and body. Only the reader gets it: the handler runs on the
                // stopping token and may take longer. When the timer fires, the read throws and
                // the connection closes without an answer.
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                idle.CancelAfter(IdleTimeout);
                var (ask, refusal, keepAlive) = await reader.Next(idle.Token);
                if (ask == null && refusal == null) return;
                HttpAnswer answer = refusal ?? await Answer(ask!);
                // After a refusal, unread bytes of that request may remain and would be taken for
                // the start of the next one, so the connection closes whatever the client asked
                // for.
                await Write(stream, answer, keepAlive && refusal == null, stopping.Token);
                if (!keepAlive || refusal != null) return;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally { clients.TryRemove(client, out _); }
    }

    async Task<HttpAnswer> Answer(HttpAsk ask)
    {
        // A cancellation counts as quitting only once stopping is cancelled; one the handler
        // raises for its own reasons falls to the general catch, is logged and becomes a 500.
        try { return await handle(ask, stopping.Token); }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            return HttpAnswer.Text(503, "application/json", "{\"error\":\"the program is quitting\"}");
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"automation {ask.Method} {ask.Path}");
            return HttpAnswer.Text(500, "application/json", "{\"error\":\"internal error\"}");
        }
    }

    static async Task Write(NetworkStream stream, HttpAnswer answer, bool keepAlive, CancellationToken token)
    {
        var head = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\n")
            .Append(CultureInfo.InvariantCulture, $"Content-Type: {answer.ContentType}\r\n")
            .Append(CultureInfo.InvariantCulture, $"Content-Length: {answer.Body.Length}\r\n")
            .Append(keepAlive ? "" : "Connection: close\r\n")
            .Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token);
        await stream.WriteAsync(answer.Body, token);
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        411 => "Length Required",
        413 => "Content Too Large",
        431 => "Request Header Fields Too Large",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    /// <summary>Stops at once: waiting handlers are cancelled, open connections closed.</summary>
    public void Dispose()
    {
        // Cancelled first, so that a loop woken by the closing below sees the flag and leaves.
        // Reads and writes under way then fail with exceptions Serve swallows; nothing here waits
        // for the tasks to finish.
        stopping.Cancel();
        listener.Stop();
        foreach (var client in clients.Keys) client.Dispose();
    }

    /// <summary>Reads one request after another from a connection.</summary>
    sealed class HeadReader(NetworkStream stream)
    {
        readonly byte[] buffer = new byte[8192];
        /// <summary>
        /// The unread bytes are those from start up to end; equal means the buffer is used up. Both
        /// outlast a call of Next, because one read can bring the end of one request and the
        /// beginning of another.
        /// </summary>
        int start, end;

        /// <summary>The next request, or a refusal to send before closing, or neither when the client closed.</summary>
        public async Task<(HttpAsk? Ask, HttpAnswer? Refusal, bool KeepAlive)> Next(CancellationToken token)
        {
            var head = new List<byte>();
            while (true)
            {
                if (EndsHead(head)) break;
                if (head.Count > MaxHeadBytes) return (null, Refuse(431, "the request head is too long"), false);
                if (start == end)
                {
                    start = 0;
                    end = await stream.ReadAsync(buffer, token);
                    // A stream that ends before the first byte is a client that closed between
                    // requests and needs no answer; later, the head was cut off.
                    if (end == 0) return head.Count == 0 ? (null, null, false) : (null, Refuse(400, "the request ended early"), false);
                }
                // Goes byte by byte so the head stops exactly at its blank line. If one read
                // brings 400 bytes and the head takes 300, start is 300 and the body loop finds
                // the other 100 here.
                head.Add(buffer[start++]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var first = lines[0].Split(' ');
            if (first.Length != 3 || !first[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || !first[1].StartsWith('/'))
                return (null, Refuse(400, "not an HTTP/1 request line"), false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
            {
                int colon = line.IndexOf(':');
                if (colon <= 0) return (null, Refuse(400, "a malformed header line"), false);
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            if (headers.ContainsKey("Transfer-Encoding")) return (null, Refuse(411, "send the body with a Content-Length"), false);
            long length = 0;
            // NumberStyles.None takes digits only, so a sign or a number too big for a long is
            // refused and length is never negative. Without the header it stays 0 and the body is
            // empty.
            if (headers.TryGetValue("Content-Length", out var declared) &&
                !long.TryParse(declared, NumberStyles.None, CultureInfo.InvariantCulture, out length))
                return (null, Refuse(400, "a malformed Content-Length"), false);
            // Tested before the array is allocated; the limit also keeps the cast to int below in
            // range.
            if (length > MaxBodyBytes) return (null, Refuse(413, "the body is too large"), false);
            var body = new byte[length];
            for (int read = 0; read < length;)
            {
                if (start == end)
                {
                    start = 0;
                    end = await stream.ReadAsync(buffer, token);
                    if (end == 0) return (null, null, false);
                }
                int n = Math.Min(end - start, (int)length - read);
                Array.Copy(buffer, start, body, read, n);
                (start, read) = (start + n, read + n);
            }
            // HTTP/1.1 stays open unless the client says close; for other versions it closes
            // unless the client says keep-alive.
            bool keepAlive = first[2] == "HTTP/1.1"
                ? !(headers.TryGetValue("Connection", out var c) && c.Equals("close", StringComparison.OrdinalIgnoreCase))
                : headers.TryGetValue("Connection", out var k) && k.Equals("keep-alive", StringComparison.OrdinalIgnoreCase);
            var target = first[1];
            int q = target.IndexOf('?');
            // Cut at the question mark before unescaping, so an escaped one (%3F) stays part of
            // the path.
            var path = Uri.UnescapeDataString(q < 0 ? target : target[..q]);
            var query = new Dictionary<string, string>(StringComparer.Ordinal);
            if (q >= 0)
                foreach (var pair in target[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
                {
                    int eq = pair.IndexOf('=');
                    // Plus signs turn into spaces before unescaping, so an escaped plus survives:
                    // "a+b%2Bc" gives "a b+c". A repeated key keeps its last value.
                    string key = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
                    query[key] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
                }
            return (new HttpAsk(first[0], path, query, body), null, keepAlive);
        }

        static bool EndsHead(List<byte> head)
        {
            int n = head.Count;
            return n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n';
        }

        /// <summary>
        /// The reason goes into the JSON unescaped, so it must hold no quotes or backslashes; the
        /// callers pass fixed texts.
        /// </summary>
        static HttpAnswer Refuse(int status, string why) =>
            HttpAnswer.Text(status, "application/json", "{\"error\":\"" + why + "\"}");
    }
}
