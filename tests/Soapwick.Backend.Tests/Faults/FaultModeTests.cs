/*
 * Checks the deliberate faults the backend can inject, and the checksum placeholder that lets a
 * list follow a changed video. StartAsync starts a fixture holding one video and one small
 * document, with a fault kind bound to a path prefix; the tests then look at what a client really
 * receives on paths inside and outside that prefix. Two further theories parse command-line
 * arguments without starting a server, to pin down how the fault options are read and refused.
 */
using System.Net;
using System.Text.Json.Nodes;
using Soapwick.Backend.Faults;
using Soapwick.Backend.Hosting;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Faults;

public class FaultModeTests
{
    /// <summary>
    /// The values follow the position and wrap at 256 (index 37 gives 259, stored as 3), so a
    /// shifted or misplaced piece shows up when the bytes are compared.
    /// </summary>
    static readonly byte[] Video = Enumerable.Range(0, 40_000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// The default prefix covers the video and leaves /doc outside the fault. At 400,000 bytes a
    /// second the 40,000 byte video takes about a tenth of a second, which keeps the Slow case
    /// short.
    /// </summary>
    static Task<BackendFixture> StartAsync(FaultKind kind, string prefix = "/files/") =>
        BackendFixture.StartAsync(f =>
        {
            f.WriteFile("videos/1_EN.mp4", Video);
            f.WriteData("doc.json", """{"ok": true}""");
        }, faults: new FaultOptions { Kind = kind, PathPrefix = prefix, SlowBytesPerSecond = 400_000 });

    [Theory]
    [InlineData(FaultKind.None)]
    [InlineData(FaultKind.Slow)]
    public async Task Slow_or_no_faults_deliver_the_whole_file(FaultKind kind)
    {
        await using var f = await StartAsync(kind);
        using var answer = await f.Http.GetAsync("/files/videos/1_EN.mp4");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(Video, await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Error_answers_500_to_the_spoiled_paths_only()
    {
        await using var f = await StartAsync(FaultKind.Error);
        Assert.Equal(HttpStatusCode.InternalServerError, (await f.Http.GetAsync("/files/videos/1_EN.mp4")).StatusCode);
        Assert.Equal("""{"ok": true}""", await f.Http.GetStringAsync("/doc"));
        // A length query is left alone.
        using var head = await f.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/files/videos/1_EN.mp4"));
        Assert.Equal(Video.Length, head.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task Truncate_sends_a_complete_looking_answer_of_half_the_file()
    {
        await using var f = await StartAsync(FaultKind.Truncate);
        using var answer = await f.Http.GetAsync("/files/videos/1_EN.mp4");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // The announced length is the shortened one, 20,000, so HttpClient sees a complete body
        // and raises no error. Only a comparison with the expected size reveals the loss.
        Assert.Equal(Video.Length / 2, answer.Content.Headers.ContentLength);
        Assert.Equal(Video[..(Video.Length / 2)], await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Drop_cuts_the_connection_inside_the_announced_body()
    {
        await using var f = await StartAsync(FaultKind.Drop);
        // Stays null when the connection breaks before the headers are read.
        long? announced = null;
        // The reset may overtake the head on a busy machine; either way the whole file never arrives.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            // Returning at the headers lets the announced length be recorded before the body
            // fails. With the default buffering GetAsync itself would throw and the length would
            // be lost.
            using var answer = await f.Http.GetAsync("/files/videos/1_EN.mp4", HttpCompletionOption.ResponseHeadersRead);
            announced = answer.Content.Headers.ContentLength;
            await answer.Content.ReadAsByteArrayAsync();
        });
        Assert.True(announced is null || announced == Video.Length);
    }

    [Fact]
    public async Task Hang_never_answers_the_spoiled_documents()
    {
        await using var f = await StartAsync(FaultKind.Hang, "/doc");
        // HttpClient reports its time-out as a TaskCanceledException, so one second here turns an
        // endless wait into a quick, checkable failure.
        using var quick = new HttpClient { BaseAddress = new Uri(f.Server.BaseUrl), Timeout = TimeSpan.FromSeconds(1) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => quick.GetAsync("/doc"));
        // The other paths still answer; through the fixture's patient client, since a loaded machine can take more
        // than the short time-out to serve even a small file.
        Assert.Equal(Video, await f.Http.GetByteArrayAsync("/files/videos/1_EN.mp4"));
    }

    /// <summary>
    /// The argument 500 selects FaultKind.Error, and an option that is not given keeps its default,
    /// as the empty argument list shows for all three.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fault", "drop" }, FaultKind.Drop, "/files/", FaultOptions.DefaultSlowBytesPerSecond)]
    [InlineData(new[] { "--fault", "500", "--fault-path", "/app/version/" }, FaultKind.Error, "/app/version/", FaultOptions.DefaultSlowBytesPerSecond)]
    [InlineData(new[] { "--fault", "slow", "--slow-rate", "5000" }, FaultKind.Slow, "/files/", 5000L)]
    [InlineData(new string[0], FaultKind.None, "/files/", FaultOptions.DefaultSlowBytesPerSecond)]
    public void The_fault_mode_comes_from_the_command_line_and_is_off_by_default(string[] args, FaultKind kind, string prefix, long rate)
    {
        var faults = BackendOptions.FromArguments(args).Faults;
        // Compares two separate instances, so it relies on FaultOptions having equality by value.
        Assert.Equal(new FaultOptions { Kind = kind, PathPrefix = prefix, SlowBytesPerSecond = rate }, faults);
    }

    /// <summary>
    /// An unknown kind, a prefix without its leading slash and a rate of zero. Each option is
    /// passed alone, so a bad path or rate is refused even when no fault is switched on.
    /// </summary>
    [Theory]
    [InlineData("--fault", "sometimes")]
    [InlineData("--fault-path", "files/")]
    [InlineData("--slow-rate", "0")]
    public void A_wrong_fault_option_is_refused(string option, string value)
    {
        Assert.Throws<BackendOptionsException>(() => BackendOptions.FromArguments([option, value]));
    }

    [Fact]
    public async Task A_listed_version_token_follows_the_file_it_names()
    {
        await using var f = await BackendFixture.StartAsync(b =>
        {
            b.WriteFile("videos/1_EN.mp4", Video);
            b.WriteData("list.json", """{"checksum": "{{checksum:videos/1_EN.mp4}}", "size": "{{size:videos/1_EN.mp4}}", "gone": "{{checksum:videos/9_EN.mp4}}"}""");
        });
        var first = JsonNode.Parse(await f.Http.GetStringAsync("/list"))!;
        var token = (string)first["checksum"]!;
        Assert.Matches("^[0-9a-f]{16}$", token);
        Assert.Equal(Video.Length, (long)first["size"]!);
        // An absent file gives a word here, whereas the size placeholder gives 0.
        Assert.Equal("missing", (string?)first["gone"]);
        // An unchanged file must keep its token between requests, or clients comparing tokens
        // would see a new version every time.
        Assert.Equal(token, (string?)JsonNode.Parse(await f.Http.GetStringAsync("/list"))!["checksum"]);

        // Republishing the video gives it a new version.
        f.WriteFile("videos/1_EN.mp4", [.. Video, 1]);
        // The same server answers, so a token worked out for the earlier request must not outlive
        // the change to the file.
        Assert.NotEqual(token, (string?)JsonNode.Parse(await f.Http.GetStringAsync("/list"))!["checksum"]);
    }
}
