using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;

namespace Soapwick.Platform;

/// <summary>
/// The one-shot listener of a native app's sign-in: on 127.0.0.1 at a port the system gives, it waits for the
/// browser to come back to <c>/callback</c> with the code and the state. An answer with another state is refused
/// (it was not started by this sign-in) and the wait goes on; the first right one ends it and closes the port.
/// Connections are served side by side, so a browser's idle preconnection cannot hold the real answer up.
/// </summary>
public sealed class LoopbackRedirect : IDisposable
{
    public const string CallbackPath = "/callback";
    const int MaxRequestBytes = 16 * 1024;
    static readonly TimeSpan ConnectionTimeout = TimeSpan.FromSeconds(10);

    readonly TcpListener listener;
    readonly TaskCompletionSource<LoopbackAnswer> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly CancellationTokenSource stop = new();
    Pkce? expected;

    LoopbackRedirect(TcpListener listener)
    {
        this.listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static LoopbackRedirect Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new LoopbackRedirect(listener);
    }

    /// <summary>The port the system gave; kept, since the token exchange names the address after the port is closed.</summary>
    public int Port { get; }

    public string RedirectUri => $"http://127.0.0.1:{Port}{CallbackPath}";

    /// <summary>The code of the first answer that carries <paramref name="secrets"/>' state, or why there is none
    /// ("timeout", the service's "error", "cancelled").</summary>
    public async Task<LoopbackAnswer> WaitAsync(Pkce secrets, TimeSpan timeout, CancellationToken ct = default)
    {
        expected = secrets;
        _ = AcceptLoopAsync();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var delay = Task.Delay(timeout, linked.Token);
        var first = await Task.WhenAny(answer.Task, delay);
        linked.Cancel();
        Dispose();
        if (first == answer.Task) return await answer.Task;
        return new LoopbackAnswer(null, ct.IsCancellationRequested ? "cancelled" : "timeout");
    }

    async Task AcceptLoopAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = ServeAsync(client);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                using var timeout = new CancellationTokenSource(ConnectionTimeout);
                using var reading = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, timeout.Token);
                var stream = client.GetStream();
                var target = await ReadRequestTargetAsync(stream, reading.Token);
                // The right answer ends the wait, which stops the listener at once on another thread: the page of the
                // browser that brought it is still written, bounded by the connection's own time-out only.
                var (status, page) = Handle(target);
                var body = Encoding.UTF8.GetBytes(page);
                var head = $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n" +
                           "Cache-Control: no-store\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), timeout.Token);
                await stream.WriteAsync(body, timeout.Token);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
        }
    }

    (string Status, string Page) Handle(string? target)
    {
        if (target == null) return ("400 Bad Request", Page("Bad request."));
        int q = target.IndexOf('?');
        var path = q < 0 ? target : target[..q];
        if (path != CallbackPath) return ("404 Not Found", Page("Not found."));
        var query = HttpUtility.ParseQueryString(q < 0 ? "" : target[(q + 1)..]);
        if (expected == null || !expected.StateMatches(query["state"]))
            return ("400 Bad Request", Page("This sign-in answer was not started by the app, so it was refused."));
        if (query["code"] is { Length: > 0 } code)
        {
            answer.TrySetResult(new LoopbackAnswer(code, null));
            return ("200 OK", Page("You are signed in. You can close this page and go back to the app."));
        }
        answer.TrySetResult(new LoopbackAnswer(null, query["error"] is { Length: > 0 } e ? e : "no code"));
        return ("200 OK", Page("The sign-in did not finish. You can close this page and go back to the app."));
    }

    static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[MaxRequestBytes];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), ct);
            if (n == 0) break;
            filled += n;
            var text = Encoding.ASCII.GetString(buffer, 0, filled);
            int end = text.IndexOf("\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            // Only the request line matters: "GET /callback?code=...&state=... HTTP/1.1".
            var parts = text[..end].Split(' ');
            if (parts.Length != 3 || parts[0] != "GET") return null;
            // Let the browser finish sending its headers before the answer, so it reads the page and not a reset.
            while (!text.Contains("\r\n\r\n", StringComparison.Ordinal) && filled < buffer.Length)
            {
                n = await stream.ReadAsync(buffer.AsMemory(filled), ct);
                if (n == 0) break;
                filled += n;
                text = Encoding.ASCII.GetString(buffer, 0, filled);
            }
            return parts[1];
        }
        return null;
    }

    static string Page(string message) =>
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Soapwick</title></head><body style=\"font-family:sans-serif;" +
        "background:#e8f6ff;color:#1d3557;text-align:center;padding-top:3rem\"><p id=\"message\" style=\"font-size:1.4rem\">" +
        WebUtility.HtmlEncode(message) + "</p></body></html>";

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Stop();
    }
}

/// <summary>What came back to the loopback address: a code, or why not.</summary>
public readonly record struct LoopbackAnswer(string? Code, string? Error);
