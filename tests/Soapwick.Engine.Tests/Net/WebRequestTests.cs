/*
 * Runs WebRequest against a LoopbackHttpServer in the same process and checks how each request
 * ends: success, HTTP error or network error, with its status, body and files. The usual path is a
 * handler that writes the answer, a WebRequest factory call, WaitUntilDone to poll for completion,
 * and then assertions on the request, on server.Requests and on the folder. Handlers that stop
 * early or pause produce the cut, stalled and aborted transfers. Downloads go to a temporary
 * folder that Dispose deletes, so leftover partial files show up as extra entries in it.
 */
using System.Globalization;
using System.Text;
using Soapwick.TestSupport;
using static Soapwick.Engine.Tests.Net.OperationPolling;

namespace Soapwick.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with an empty folder and
    /// may assert that nothing at all was left in it.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("soapwick-net-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Get_ReturnsBodyHeadersAndStatus()
    {
        await using var server = new LoopbackHttpServer((_, stream, _) =>
            LoopbackHttpServer.RespondAsync(stream, 200, "héllo wörld", ("X-Session-Id", "abc123")));

        using var request = WebRequest.Get(server.Url("/greeting"));
        WaitUntilDone(request);

        Assert.True(request.Succeeded, request.Error);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("héllo wörld", request.Text);
        // The text has 11 characters but 13 bytes, since é and ö take two bytes each in UTF-8; a
        // wrong charset would show here or in Text.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld"), request.Bytes);
        // This name and the CONTENT-TYPE below differ in case from what was sent, which pins
        // header lookup as case-insensitive in both ways of reading.
        Assert.Equal("abc123", request.GetResponseHeader("x-session-id"));
        Assert.Equal("text/plain; charset=utf-8", request.ResponseHeaders["CONTENT-TYPE"]);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("GET", Assert.Single(server.Requests).Method);
    }

    [Fact]
    public void The_refusing_port_stays_refusing_while_other_servers_start()
    {
        // Another program's server must not land on it between the tests that expect a refusal.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, LoopbackHttpServer.UnusedPort());
        // Start has to fail because the port is already taken, even though a client connecting to
        // it is refused.
        Assert.Throws<System.Net.Sockets.SocketException>(() => listener.Start());
    }

    [Fact]
    public void The_test_server_stops_cleanly_while_a_connection_is_being_accepted()
    {
        // A client that connects as the server is disposed: the accept loop must end quietly, not fault the dispose.
        for (int i = 0; i < 300; i++)
        {
            // The connect and the dispose follow each other without a wait, so the moment at which
            // the accept loop is interrupted varies; 300 rounds give many chances to hit the
            // narrow one. An exception from any round fails the test.
            var server = new LoopbackHttpServer((_, stream, _) => LoopbackHttpServer.RespondAsync(stream, 200, "OK"));
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect(System.Net.IPAddress.Loopback, server.Port);
            server.Dispose();
        }
    }

    [Fact]
    public void Get_RefusedConnection_IsNetworkErrorWithoutStatus()
    {
        using var request = WebRequest.Get($"http://127.0.0.1:{LoopbackHttpServer.UnusedPort()}/nothing");
        WaitUntilDone(request);

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // No status line ever arrived, so the status stays 0; that tells a failed connection from
        // one that broke after the head.
        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Bytes);
    }

    [Theory]
    [InlineData(404, "no such page")]
    [InlineData(500, "the server broke")]
    public async Task Get_ErrorStatus_IsHttpErrorWithReadableBody(int status, string body)
    {
        await using var server = new LoopbackHttpServer((_, stream, _) => LoopbackHttpServer.RespondAsync(stream, status, body));

        using var request = WebRequest.Get(server.Url("/page"));
        WaitUntilDone(request);

        // An answer with an error status is a completed exchange: it counts as an HTTP error and
        // not as a network error, and its body stays readable through Text.
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.False(request.Succeeded);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(body, request.Text);
        Assert.Contains(status.ToString(CultureInfo.InvariantCulture), request.Error);
    }

    [Fact]
    public async Task GetFile_ErrorStatus_KeepsBodyInMemoryAndWritesNoFile()
    {
        await using var server = new LoopbackHttpServer((_, stream, _) => LoopbackHttpServer.RespondAsync(stream, 404, "gone"));
        string destination = Path.Combine(folder, "song.mp4");

        using var request = WebRequest.GetFile(server.Url("/song.mp4"), destination);
        WaitUntilDone(request);

        Assert.True(request.IsHttpError);
        Assert.Equal("gone", request.Text);
        // Looks at the whole folder and not only at the destination, so a temporary file left
        // behind would fail the test too.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    /// <summary>
    /// Where the server falls silent. It decides the status the failed request reports: 0 when no
    /// head arrived, 200 when the head came and only the body is missing.
    /// </summary>
    public enum Stall { BeforeHeaders, InsideBody }

    [Theory]
    [InlineData(Stall.BeforeHeaders, 0)]
    [InlineData(Stall.InsideBody, 200)]
    public async Task SlowAnswerPastTheTimeout_IsNetworkError(Stall stall, long expectedStatus)
    {
        await using var server = new LoopbackHttpServer(async (_, stream, token) =>
        {
            if (stall == Stall.InsideBody)
            {
                // The head promises 10 bytes and only 2 follow, so the client has to go on waiting
                // for the other 8 and cannot take the body as complete.
                await LoopbackHttpServer.WriteHeadAsync(stream, 200, 10);
                await stream.WriteAsync("ab"u8.ToArray(), token);
            }
            // Far longer than the 0.3 s time-out and also than the 10 s that WaitUntilDone allows,
            // so only the request's own time-out can end it in time for the test to pass.
            await Task.Delay(TimeSpan.FromSeconds(20), token);
        });

        using var request = WebRequest.Get(server.Url("/slow"), timeoutSeconds: 0.3);
        WaitUntilDone(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal(expectedStatus, request.StatusCode);
        Assert.Contains("Timed out", request.Error);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public async Task ASilentServerFailsThroughTheStallTimeout_AMovingOneDoesNot(bool toFile, bool trickles)
    {
        // Sends six single bytes with a pause after each. Trickling takes about 6 × 0.4 = 2.4 s in
        // all, more than the 1 s stall time-out, yet no gap exceeds 0.4 s, so the request must
        // succeed. The silent server stops for 20 s after the first byte, so the time-out must
        // strike in mid-body.
        await using var server = new LoopbackHttpServer(async (_, stream, token) =>
        {
            await LoopbackHttpServer.WriteHeadAsync(stream, 200, 6, "application/octet-stream");
            for (int i = 0; i < 6; i++)
            {
                await stream.WriteAsync(new byte[] { (byte)i }, token);
                await stream.FlushAsync(token);
                // Each pause is shorter than the stall time-out, all of them together longer.
                await Task.Delay(trickles ? TimeSpan.FromSeconds(0.4) : TimeSpan.FromSeconds(20), token);
            }
        });
        string destination = Path.Combine(folder, "stall.bin");

        using var request = toFile
            ? WebRequest.GetFile(server.Url("/stall.bin"), destination, stallTimeoutSeconds: 1)
            : WebRequest.Get(server.Url("/stall.bin"), stallTimeoutSeconds: 1);
        WaitUntilDone(request);

        if (trickles)
        {
            // The destination can be read here because the only trickling case is also a download
            // to a file.
            Assert.True(request.Succeeded, request.Error);
            Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 5 }, File.ReadAllBytes(destination));
        }
        else
        {
            Assert.True(request.IsNetworkError);
            Assert.Contains("No answer from the server for 1 s", request.Error);
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task BodyCutShort_IsNetworkErrorAndLeavesNoFile(bool toFile)
    {
        await using var server = new LoopbackHttpServer(async (_, stream, token) =>
        {
            // The declared length is what makes the early close detectable: 30 000 of 100 000
            // bytes arrive, and the status is still the 200 that came with the head.
            await LoopbackHttpServer.WriteHeadAsync(stream, 200, 100_000, "application/octet-stream");
            await stream.WriteAsync(new byte[30_000], token);
            // Returning closes the connection 70 000 bytes early.
        });
        string destination = Path.Combine(folder, "cut.bin");

        using var request = toFile
            ? WebRequest.GetFile(server.Url("/cut.bin"), destination)
            : WebRequest.Get(server.Url("/cut.bin"));
        WaitUntilDone(request);

        Assert.True(request.IsNetworkError, request.Error);
        Assert.False(request.Succeeded);
        Assert.Equal(200, request.StatusCode);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder)); // neither the destination nor a temporary file
    }

    [Fact]
    public async Task GetFile_ReplacesAnOldFileOnlyOnSuccess()
    {
        string destination = Path.Combine(folder, "data", "list.json");
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        File.WriteAllText(destination, "old");
        // The handler captures this variable and reads it at each request, so one server first
        // sends 1 of 3 bytes and, once it is set to false, the whole body.
        bool cut = true;
        await using var server = new LoopbackHttpServer(async (_, stream, token) =>
        {
            await LoopbackHttpServer.WriteHeadAsync(stream, 200, 3);
            await stream.WriteAsync("new"u8.ToArray().AsMemory(0, cut ? 1 : 3), token);
        });

        using (var failed = WebRequest.GetFile(server.Url("/list.json"), destination))
        {
            WaitUntilDone(failed);
            Assert.True(failed.IsNetworkError);
        }
        // The failed transfer had already received a byte; the old content survives only if that
        // byte went somewhere other than the destination.
        Assert.Equal("old", File.ReadAllText(destination));

        cut = false;
        using (var succeeded = WebRequest.GetFile(server.Url("/list.json"), destination))
        {
            WaitUntilDone(succeeded);
            Assert.True(succeeded.Succeeded, succeeded.Error);
            // A successful download to a file leaves the body on disk only, so Bytes is null.
            Assert.Null(succeeded.Bytes);
        }
        Assert.Equal("new", File.ReadAllText(destination));
        // A single entry means that the temporary file of neither transfer remains beside the
        // destination.
        Assert.Single(Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(destination)!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Dispose_CancelsARunningRequest(bool toFile)
    {
        await using var server = new LoopbackHttpServer(async (_, stream, token) =>
        {
            await LoopbackHttpServer.WriteHeadAsync(stream, 200, 1_000_000, "application/octet-stream");
            await stream.WriteAsync(new byte[1000], token);
            // Keeps the transfer unfinished at 1000 of 1 000 000 bytes, so the request cannot
            // complete by itself before it is disposed.
            await Task.Delay(TimeSpan.FromSeconds(20), token);
        });
        string destination = Path.Combine(folder, "aborted.bin");

        var request = toFile ? WebRequest.GetFile(server.Url("/big"), destination) : WebRequest.Get(server.Url("/big"));
        // Without this wait, Dispose could come before the connection or the head, and the test
        // would not cover cancelling in mid-body.
        WaitUntil(() => request.DownloadedBytes > 0, 10, "the body to start");
        Assert.False(request.IsDone);
        request.Dispose();
        // Polls again because the test does not rely on the request being finished when Dispose
        // returns. The state, the error and the byte properties are still read after disposal.
        WaitUntilDone(request);

        Assert.True(request.IsNetworkError);
        Assert.Contains("aborted", request.Error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    [Fact]
    public async Task PostForm_SendsEncodedFieldsAndHeaders_AndLogsNeitherOnFailure()
    {
        await using var server = new LoopbackHttpServer((_, stream, _) => LoopbackHttpServer.RespondAsync(stream, 500, "try later"));
        // Marks where this test's lines begin, so the searches below ignore whatever earlier tests
        // logged.
        long logStart = Log.NextLineNumber;
        var fields = new Dictionary<string, string> { ["name"] = "Ann Lee", ["note"] = "a&b=c/ü" };

        using var request = WebRequest.PostForm(server.Url("/submit?key=query-secret"), fields,
            [new("X-Auth-Token", "header-secret-42")]);
        WaitUntilDone(request);

        var received = Assert.Single(server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/submit?key=query-secret", received.Target);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        Assert.Equal("header-secret-42", received.Headers["X-Auth-Token"]);
        // Form encoding turns the space into + and escapes &, = and / as %26, %3D and %2F, so they
        // cannot be taken for separators; ü becomes its two UTF-8 bytes, %C3%BC.
        Assert.Equal("name=Ann+Lee&note=a%26b%3Dc%2F%C3%BC", Encoding.ASCII.GetString(received.Body));

        Assert.Equal(500, request.StatusCode);
        // The 500 answer forces a log entry. Its path must be there for diagnosis, while the
        // header value, the query string and the form body must stay out of it.
        Assert.True(Log.Contains("/submit", logStart), "the failure is logged with its URL");
        Assert.False(Log.Contains("header-secret-42", logStart));
        Assert.False(Log.Contains("query-secret", logStart));
        Assert.False(Log.Contains("Ann+Lee", logStart));
    }

    [Theory]
    [InlineData("application/octet-stream", new byte[] { 0, 1, 2, 255, 13, 10 })]
    [InlineData("application/json", new byte[] { (byte)'{', (byte)'}' })]
    public async Task PostBytes_ArriveUnchangedWithTheirContentType(string contentType, byte[] body)
    {
        // Echoes the received body, so one comparison covers the bytes in both directions; the
        // content type is checked on the recorded request instead, as the answer has a fixed type.
        await using var server = new LoopbackHttpServer((request, stream, _) =>
            LoopbackHttpServer.RespondAsync(stream, 200, request.Body, "application/octet-stream"));

        using var request = WebRequest.Post(server.Url("/echo"), body, contentType);
        WaitUntilDone(request);

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(contentType, Assert.Single(server.Requests).Headers["Content-Type"]);
        Assert.Equal(body, request.Bytes);
    }

    [Fact]
    public void NotAnHttpUrl_CompletesAtOnceAsAnError()
    {
        using var request = WebRequest.Get("file:///etc/passwd");

        // There is no WaitUntilDone here on purpose: a URL that is refused before any connection
        // must already be complete when Get returns.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Null(request.Bytes);
    }
}
