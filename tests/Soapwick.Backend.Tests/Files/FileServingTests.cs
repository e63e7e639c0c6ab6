/*
 * Covers the /files/ route: whole files, HEAD requests, byte ranges, and the refusal of paths that
 * lead out of the files folder. The ordinary cases write a generated video into a fixture and
 * compare status, headers and bytes. The refusal cases plant a known text in places the route must
 * not reach, then send the request target unaltered and look for that text in the answer. A last
 * test keeps this route apart from the one for operator documents.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Files;

public class FileServingTests
{
    const string Secret = "operator-secret-7f3a";

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so a failure can be repeated.
    /// </summary>
    static byte[] VideoBytes()
    {
        var bytes = new byte[300_000]; // larger than one write, so the length header is not just a buffer's size
        new Random(5).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public async Task A_content_file_is_streamed_whole_with_its_length_and_type()
    {
        var video = VideoBytes();
        await using var backend = await BackendFixture.StartAsync(f => f.WriteFile("videos/1_EN.mp4", video));

        // Stopping at the headers means the length below is the one the server announced.
        // HttpClient could otherwise supply it from the body it had buffered.
        using var response = await backend.Http.GetAsync("/files/videos/1_EN.mp4", HttpCompletionOption.ResponseHeadersRead);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(video.Length, response.Content.Headers.ContentLength);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(video, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_head_request_gives_the_length_without_the_bytes()
    {
        var video = VideoBytes();
        await using var backend = await BackendFixture.StartAsync(f => f.WriteFile("videos/1_EN.mp4", video));

        using var response = await backend.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/files/videos/1_EN.mp4"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(video.Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_of_a_content_file_is_served_on_its_own()
    {
        var video = VideoBytes();
        await using var backend = await BackendFixture.StartAsync(f => f.WriteFile("videos/1_EN.mp4", video));
        using var request = new HttpRequestMessage(HttpMethod.Get, "/files/videos/1_EN.mp4");
        // Both ends of an HTTP range are inclusive, so 1000 to 1999 is 1000 bytes. The C# range
        // further down excludes its end, hence 2000.
        request.Headers.Range = new RangeHeaderValue(1000, 1999);

        using var response = await backend.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Equal(video[1000..2000], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The rows climb out with plain, encoded and backslash separators, name an absolute path, go
    /// through a link, or ask for a hidden file or a folder.
    /// </summary>
    [Theory]
    [InlineData("/files/../secret.txt")]
    [InlineData("/files/..%2Fsecret.txt")]
    [InlineData("/files/%2e%2e%2fsecret.txt")]
    [InlineData("/files/videos/..%2F..%2Fsecret.txt")]
    [InlineData("/files/videos%2F..%2F..%2Fsecret.txt")]
    [InlineData("/files/..%5Csecret.txt")]
    [InlineData("/files/%2F{root}/secret.txt")]
    [InlineData("/files//{root}/secret.txt")]
    [InlineData("/files/outside/secret.txt")]   // a link in the files folder to a folder outside it
    [InlineData("/files/.hidden")]
    [InlineData("/files/videos")]              // a folder is not a file
    public async Task A_path_that_leaves_the_files_folder_is_refused(string target)
    {
        await using var backend = await BackendFixture.StartAsync(f =>
        {
            // The file really exists at the place the climbing paths point to, so a 404 means
            // refusal and not a wrong guess at the location.
            File.WriteAllText(Path.Combine(f.Root, "secret.txt"), Secret);
            File.WriteAllText(Path.Combine(f.FilesFolder, ".hidden"), Secret);
            f.WriteFile("videos/1_EN.mp4", [1, 2, 3]);
            Directory.CreateSymbolicLink(Path.Combine(f.FilesFolder, "outside"), f.Root);
        });

        // Sent raw because HttpClient's Uri would resolve the dot segments before sending. The
        // root loses its leading slash since the rows bring their own: with a root of /tmp/x, the
        // %2F row becomes /files/%2Ftmp/x/secret.txt.
        var (status, text) = await backend.RawGetAsync(target.Replace("{root}", backend.Root.TrimStart('/')));

        Assert.Equal(404, status);
        Assert.DoesNotContain(Secret, text);
    }

    [Fact]
    public async Task The_files_route_does_not_serve_the_operator_documents()
    {
        await using var backend = await BackendFixture.StartAsync(f => f.WriteData("events.json", "[]"));

        var response = await backend.Http.GetAsync("/files/events.json");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // The document is available at its own address, so the 404 above comes from the route and
        // not from a missing file.
        Assert.Equal("[]", Encoding.UTF8.GetString(await backend.Http.GetByteArrayAsync("/events.json")));
    }
}
