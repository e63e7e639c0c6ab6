/*
 * Starts a backend on the repository's own data and content folders and follows the links a client
 * would follow from a version document to the list it names. The tests read values out of the JSON
 * answers and compare them with each other and with the served files, so a mistake in the shipped
 * documents fails here. StartAsync gives each test case its own server and client, which the case
 * disposes itself, and Dispose then removes the store folder.
 */
using System.Text.Json.Nodes;
using Soapwick.Backend.Hosting;

namespace Soapwick.Backend.Tests.Documents;

/// <summary>The data folder the repository ships, served as the app will ask for it.</summary>
public class ShippedDataTests : IDisposable
{
    // This test's store, removed with it (each test left one behind in the shared temporary folder).
    readonly string root = Path.Combine(Path.GetTempPath(), "soapwick-backend-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has returned, and so after its server has been disposed and has
    /// let go of the database in this folder.
    /// </summary>
    public void Dispose()
    {
        // The folder is missing if the server never got as far as making its store, and a file
        // still held open gives an IOException; neither should fail a test that has passed.
        try { Directory.Delete(root, recursive: true); }
        catch (Exception ex) when (ex is DirectoryNotFoundException or IOException) { }
    }

    static string RepositoryRoot() => Soapwick.TestSupport.RepositoryRoot.Find();

    /// <summary>
    /// The caller owns the server and the client and must dispose both. Port 0 lets the system
    /// choose a free port, so addresses have to be built from server.BaseUrl, never from the
    /// options.
    /// </summary>
    async Task<(BackendServer Server, HttpClient Http, string Db)> StartAsync()
    {
        var repo = RepositoryRoot();
        var db = Path.Combine(root, "b.db");
        var server = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0, DataFolder = Path.Combine(repo, "backend-data"), FilesFolder = Path.Combine(repo, "content", "backend"), DatabasePath = db,
        });
        return (server, new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(20) }, db);
    }

    [Theory]
    [InlineData("/app/version/30_phone")]
    [InlineData("/app/version/30_tablet")]
    [InlineData("/version/30_phone")]
    [InlineData("/version/30_tablet")]
    public async Task Each_version_document_leads_to_a_cdn_list_of_four_videos_per_contents_language(string versionPath)
    {
        var (server, http, _) = await StartAsync();
        await using var _s = server;
        using var _h = http;

        var version = JsonNode.Parse(await http.GetStringAsync(versionPath))!;
        Assert.Equal(0, (int)version["app_info"]!["force_update"]!);
        Assert.NotNull((string?)version["app_info"]!["version"]);
        Assert.IsType<JsonArray>(version["event"]);
        // Assert.All also passes on an empty array, so a version document without events is
        // accepted.
        Assert.All(version["event"]!.AsArray(), e => Assert.NotNull(e!["expose"]!["value"]));

        var listUrl = (string)version["listdata"]!["url"]!;
        Assert.StartsWith(server.BaseUrl + "/", listUrl);
        var items = JsonNode.Parse(await http.GetStringAsync(listUrl))!["data"]!["album_list"]!.AsArray();
        foreach (var lang in new[] { "EN", "KO", "ES", "PT" })
        {
            var ofLang = items.Where(i => (string?)i!["lang"] == lang).ToList();
            // Sorting makes the order in the list irrelevant, but the ids must be exactly 1 to 4:
            // a missing, repeated or fifth video of a language fails.
            Assert.Equal([1, 2, 3, 4], ofLang.Select(i => (int)i!["album_item_id"]!).Order());
            // Item 2 in KO, for example, must point to /files/videos/2_KO.mp4 on this server.
            Assert.All(ofLang, i => Assert.Equal($"{server.BaseUrl}/files/videos/{(int)i!["album_item_id"]!}_{lang}.mp4", (string?)i!["data"]!["url"]));
            Assert.All(ofLang, i => Assert.IsAssignableFrom<JsonValue>(i!["data"]!["size"]));
        }
        // Each video's size is its served length and its version token a hash of it, so a republished video is
        // downloaded again; the tokens are safe in the marker's file name.
        foreach (var item in items.Where(i => (string?)i!["lang"] == "EN"))
        {
            var url = (string)item!["data"]!["url"]!;
            // HEAD gives the length without downloading the video.
            using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
            Assert.Equal(head.Content.Headers.ContentLength, (long)item["data"]!["size"]!);
            Assert.Matches("^[0-9a-f]{16}$", (string?)item["data"]!["checksum"]);
        }
        // Compares the tokens across the languages too, so two entries with the same token fail,
        // even if their languages differ.
        Assert.Equal(items.Count, items.Select(i => (string?)i!["data"]!["checksum"]).Distinct().Count());
    }

    [Fact]
    public async Task The_more_apps_catalogue_is_reached_through_its_version_document_and_links_every_banner()
    {
        var (server, http, _) = await StartAsync();
        await using var _s = server;
        using var _h = http;

        var version = JsonNode.Parse(await http.GetStringAsync("/app/version/quillon_simplemoreapps_android_googlemarket_phone"))!;
        var catalogue = JsonNode.Parse(await http.GetStringAsync((string)version["listdata"]!["url"]!))!;

        // Banners refer to their links by id, so the ids are gathered first and each banner's id
        // is looked up among them. The check that banners exist is needed because Assert.All
        // passes on an empty array.
        var linked = catalogue["linkinfo"]!.AsArray().Select(l => (string?)l!["id"]).ToHashSet();
        Assert.NotEmpty(catalogue["banners"]!.AsArray());
        Assert.All(catalogue["banners"]!.AsArray(), b => Assert.Contains((string?)b!["id"], linked));
        Assert.NotEmpty(catalogue["icons"]!.AsArray());
    }
}
