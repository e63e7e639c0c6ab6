/*
 * Checks how the CDN list is filled in when the files live at another address than the services.
 * FilesManifest.Publish reads a files folder and writes sizes and tokens into a data folder, from
 * which a service without the files can answer. One test runs two backends, one playing the CDN;
 * another only sets addresses, and the last calls the manifest directly. The settings and data are
 * put in place in the callback given to StartAsync.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Soapwick.Backend.Documents;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Documents;

/// <summary>Files served from another address than the services' (a CDN in front of them), with the sizes and
/// version tokens of the CDN list taken from the manifest written when they were published.</summary>
public sealed class FilesElsewhereTests
{
    /// <summary>
    /// The same base placeholder leads to two places: followed by /files it becomes the files'
    /// address, otherwise the service's own. The size placeholder stands in quotes, yet the test
    /// reads a number, so the quotes must go with it.
    /// </summary>
    const string List = """{"url": "{{base}}/files/videos/1_EN.mp4", "size": "{{size:videos/1_EN.mp4}}", "checksum": "{{checksum:videos/1_EN.mp4}}", "page": "{{base}}/store"}""";

    [Fact]
    public async Task A_service_without_the_files_lists_them_at_the_public_address_with_the_published_sizes_and_tokens()
    {
        var video = RandomNumberGenerator.GetBytes(50_000);
        // Started first, because the service's setup needs its address and its files folder.
        await using var cdn = await BackendFixture.StartAsync(f => f.WriteFile("videos/1_EN.mp4", video));
        await using var service = await BackendFixture.StartAsync(f =>
        {
            f.FilesUrl = cdn.Server.BaseUrl + "/files";
            f.WriteData("cdn/list.json", List);
            // Reads the CDN's folder but writes the manifest to the service's data folder; the
            // result is the number of files published.
            Assert.Equal(1, FilesManifest.Publish(cdn.FilesFolder, f.DataFolder));
        });
        // With no file of its own, the service can have the size and token only from the manifest.
        Assert.Empty(Directory.EnumerateFileSystemEntries(service.FilesFolder));

        var list = JsonNode.Parse(await service.Http.GetStringAsync("/cdn/list"))!;
        Assert.Equal(cdn.Server.BaseUrl + "/files/videos/1_EN.mp4", (string?)list["url"]);
        Assert.Equal(video.Length, (long)list["size"]!);
        // The token is the first 16 lowercase hex digits of the file's SHA-256, that is its first
        // 8 bytes.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(video))[..16], (string?)list["checksum"]);
        Assert.Equal(service.Server.BaseUrl + "/store", (string?)list["page"]);

        // The public address answers a range request, as a resumed download asks.
        using var request = new HttpRequestMessage(HttpMethod.Get, (string)list["url"]!);
        // No end is given, so the range runs to the last byte: 10,000 of the 50,000 remain.
        request.Headers.Range = new RangeHeaderValue(40_000, null);
        using var part = await service.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(video[40_000..], await part.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Behind_a_proxy_the_documents_name_the_public_address_and_the_files_one_where_it_is_set()
    {
        await using var proxied = await BackendFixture.StartAsync(f =>
        {
            // The closing slash is deliberate: the expected addresses have a single slash after
            // the host.
            f.PublicUrl = "https://services.example/";
            f.WriteData("cdn/list.json", List);
        });
        var list = JsonNode.Parse(await proxied.Http.GetStringAsync("/cdn/list"))!;
        Assert.Equal(("https://services.example/files/videos/1_EN.mp4", "https://services.example/store"), ((string?)list["url"], (string?)list["page"]));

        // A files address replaces the base together with /files, so that segment is gone from the
        // video's address, while the page stays at the public one.
        await using var both = await BackendFixture.StartAsync(f =>
        {
            (f.PublicUrl, f.FilesUrl) = ("https://services.example", "https://cdn.example/soapwick");
            f.WriteData("cdn/list.json", List);
        });
        list = JsonNode.Parse(await both.Http.GetStringAsync("/cdn/list"))!;
        Assert.Equal(("https://cdn.example/soapwick/videos/1_EN.mp4", "https://services.example/store"), ((string?)list["url"], (string?)list["page"]));
    }

    [Fact]
    public async Task Publishing_again_keeps_an_unchanged_file_s_token_and_gives_a_changed_one_a_new_one()
    {
        await using var backend = await BackendFixture.StartAsync();
        var path = Path.Combine(backend.FilesFolder, "videos", "1_EN.mp4");
        backend.WriteFile("videos/1_EN.mp4", [1, 2, 3]);
        FilesManifest.Publish(backend.FilesFolder, backend.DataFolder);
        // The manifest is read afresh after each publishing, so the test sees what was written to
        // disk.
        Assert.True(FilesManifest.Read(backend.DataFolder).TryGet("videos/1_EN.mp4", out var size, out var first));
        Assert.Equal(3, size);

        // Copied again with a new time, the same bytes.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(1));
        // The file's time now differs while its bytes do not, so a token made from the time would
        // change here.
        FilesManifest.Publish(backend.FilesFolder, backend.DataFolder);
        Assert.True(FilesManifest.Read(backend.DataFolder).TryGet("videos/1_EN.mp4", out _, out var again));
        Assert.Equal(first, again);

        // One byte more must show in both the size and the token.
        backend.WriteFile("videos/1_EN.mp4", [1, 2, 3, 4]);
        FilesManifest.Publish(backend.FilesFolder, backend.DataFolder);
        Assert.True(FilesManifest.Read(backend.DataFolder).TryGet("videos/1_EN.mp4", out var changedSize, out var changed));
        Assert.Equal(4, changedSize);
        Assert.NotEqual(first, changed);
        // A path that was never published gives false, not an exception.
        Assert.False(FilesManifest.Read(backend.DataFolder).TryGet("videos/2_EN.mp4", out _, out _));
    }
}
