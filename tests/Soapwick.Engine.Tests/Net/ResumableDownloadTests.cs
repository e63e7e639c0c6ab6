using Soapwick.TestSupport;
using static Soapwick.Engine.Tests.Net.OperationPolling;

namespace Soapwick.Engine.Tests.Net;

/// <summary>A cut transfer keeps what it received and the next one asks for the rest; whatever the server makes of the
/// range, the file that ends up in place is the whole, right file.</summary>
public sealed class ResumableDownloadTests : IDisposable
{
    const int Length = 100_000, CutAt = 40_000;
    static readonly byte[] Body = Enumerable.Range(0, Length).Select(i => (byte)(i * 7 + i / 251)).ToArray();
    readonly string folder = Directory.CreateTempSubdirectory("soapwick-resume-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The first request is cut at <see cref="CutAt"/>; later ones are answered as <paramref name="mode"/> says.</summary>
    static LoopbackHttpServer Server(string mode)
    {
        int whole = 0;
        return new(async (request, stream, token) =>
    {
        request.Headers.TryGetValue("Range", out var range);
        if (range == null)
        {
            await LoopbackHttpServer.WriteHeadAsync(stream, 200, Length, "video/mp4");
            await stream.WriteAsync(Body.AsMemory(0, Interlocked.Increment(ref whole) == 1 ? CutAt : Length), token);
            return;
        }
        long from = long.Parse(range["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
        switch (mode)
        {
            case "range":
                await LoopbackHttpServer.WriteHeadAsync(stream, 206, Length - from, "video/mp4", ("Content-Range", $"bytes {from}-{Length - 1}/{Length}"));
                await stream.WriteAsync(Body.AsMemory((int)from), token);
                break;
            case "whole":
                await LoopbackHttpServer.WriteHeadAsync(stream, 200, Length, "video/mp4");
                await stream.WriteAsync(Body, token);
                break;
            case "refused":
                await LoopbackHttpServer.WriteHeadAsync(stream, 416, 0, "text/plain", ("Content-Range", $"bytes */{Length}"));
                break;
            case "another start":
                await LoopbackHttpServer.WriteHeadAsync(stream, 206, Length - 10, "video/mp4", ("Content-Range", $"bytes 10-{Length - 1}/{Length}"));
                await stream.WriteAsync(Body.AsMemory(10), token);
                break;
        }
    });
    }

    WebRequest Download(LoopbackHttpServer server, long expected = Length)
    {
        var request = WebRequest.GetResumableFile(server.Url("/song.mp4"), Path.Combine(folder, "song.mp4"), Path.Combine(folder, ".song.mp4.part"), expected);
        WaitUntilDone(request);
        return request;
    }

    [Theory]
    [InlineData("range", CutAt, Length - CutAt, 1)]
    [InlineData("whole", 0, Length, 1)] // a server without ranges: the whole file again
    [InlineData("refused", 0, Length, 2)] // 416: asked again without a range
    [InlineData("another start", 0, Length, 2)] // a range that does not follow the kept part is not used
    public async Task A_cut_transfer_goes_on_from_what_was_kept(string mode, long resumedFrom, long received, int laterRequests)
    {
        await using var server = Server(mode);
        using (var cut = Download(server))
        {
            Assert.True(cut.IsNetworkError, cut.Error);
            Assert.False(File.Exists(Path.Combine(folder, "song.mp4")));
            Assert.Equal(CutAt, new FileInfo(Path.Combine(folder, ".song.mp4.part")).Length);
        }
        int before = server.Requests.Count;

        using var again = Download(server);

        Assert.True(again.Succeeded, again.Error);
        Assert.Equal(resumedFrom, again.ResumedFrom);
        Assert.Equal(received, again.DownloadedBytes);
        Assert.Equal(Length, again.TotalLength);
        Assert.Equal(1f, again.Progress);
        Assert.Equal(laterRequests, server.Requests.Count - before);
        Assert.Equal($"bytes={CutAt}-", server.Requests.ElementAt(before).Headers["Range"]);
        Assert.Equal(Body, File.ReadAllBytes(Path.Combine(folder, "song.mp4")));
        Assert.Equal(["song.mp4"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_kept_part_as_long_as_the_file_or_a_whole_answer_of_another_length_is_not_used()
    {
        await using var server = Server("range");
        File.WriteAllBytes(Path.Combine(folder, ".song.mp4.part"), new byte[Length]);

        // The part cannot be the start of a file of this length: asked for whole, without a range.
        using (var whole = Download(server))
        {
            Assert.True(whole.IsNetworkError, whole.Error); // the server's first answer without a range is cut
            Assert.False(server.Requests.First().Headers.ContainsKey("Range"));
        }
        using (var other = Download(server, expected: Length + 1))
        {
            // The server's total is not the length asked for: refused, and nothing kept.
            Assert.True(other.IsDataError, other.Error);
            Assert.Empty(Directory.GetFiles(folder));
        }
    }
}
