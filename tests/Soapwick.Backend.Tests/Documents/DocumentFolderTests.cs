/*
 * Exercises the serving of the operator's JSON documents from the data folder, over real HTTP. A
 * test seeds a new BackendFixture in the StartAsync callback, requests a path through its client,
 * and compares the answer with what was written. Together the cases cover the lookup from request
 * path to file, the filling in of base address and size placeholders, the adding of shared events
 * to version documents, and the answers for an absent or broken file.
 */
using System.Net;
using System.Text.Json.Nodes;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Documents;

public class DocumentFolderTests
{
    /// <summary>
    /// Serves both as the stored file and, with {{base}} replaced, as the expected answer. The
    /// empty event array counts as a key that is present, which the shared entries test relies on.
    /// </summary>
    const string VersionDocument = """
        {
          "app_info": { "notice": "Update & enjoy", "force_update": 0, "version": "3.2.0" },
          "listdata": { "url": "{{base}}/cdn/30/list_data.json" },
          "event": [],
          "notice": "",
          "version": 7
        }
        """;

    [Theory]
    [InlineData("/app/version/30_phone", "app/version/30_phone.json")]
    [InlineData("/version/30_tablet", "version/30_tablet.json")]
    [InlineData("/cdn/30/list_data.json", "cdn/30/list_data.json")]
    [InlineData("/app/version/quillon_simplemoreapps_android_googlemarket_phone", "app/version/quillon_simplemoreapps_android_googlemarket_phone.json")]
    public async Task A_document_is_served_as_written_with_only_the_base_address_filled_in(string requestPath, string file)
    {
        await using var backend = await BackendFixture.StartAsync(f => f.WriteData(file, VersionDocument));

        var response = await backend.Http.GetAsync(requestPath);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Text is compared, not parsed JSON, so a server that parsed and rewrote the document
        // would fail, for instance by changing the layout or escaping the ampersand.
        Assert.Equal(VersionDocument.Replace("{{base}}", backend.Server.BaseUrl), await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_version_document_without_events_gets_the_shared_entries_and_one_with_events_keeps_its_own()
    {
        const string shared = """[ { "event_id": "spring", "url": "{{base}}/x" } ]""";
        await using var backend = await BackendFixture.StartAsync(f =>
        {
            f.WriteData("events.json", shared);
            // Has no event key at all, which is what makes the shared entries apply.
            f.WriteData("app/version/30_phone.json", """{ "app_info": { "force_update": 0, "version": "1" }, "listdata": { "url": "" }, "notice": "", "version": 1 }""");
            f.WriteData("app/version/30_tablet.json", VersionDocument);
            f.WriteData("moreapps/catalogue.json", """{ "banners": [] }""");
        });

        var phone = JsonNode.Parse(await backend.Http.GetStringAsync("/app/version/30_phone"))!;
        Assert.Equal("spring", (string?)phone["event"]![0]!["event_id"]);
        Assert.Equal(backend.Server.BaseUrl + "/x", (string?)phone["event"]![0]!["url"]);
        // The added key comes last, and the document's own keys keep their order.
        Assert.Equal(["app_info", "listdata", "notice", "version", "event"], phone.AsObject().Select(p => p.Key));

        var tablet = JsonNode.Parse(await backend.Http.GetStringAsync("/app/version/30_tablet"))!;
        // An empty array is still the document's own choice, so "spring" must not appear here.
        Assert.Empty(tablet["event"]!.AsArray());

        // Only version documents take the shared entries.
        var catalogue = JsonNode.Parse(await backend.Http.GetStringAsync("/moreapps/catalogue.json"))!;
        Assert.Null(catalogue["event"]);
    }

    [Fact]
    public async Task A_size_placeholder_becomes_the_length_of_the_built_file_or_zero()
    {
        await using var backend = await BackendFixture.StartAsync(f =>
        {
            f.WriteFile("videos/1_EN.mp4", new byte[1234]);
            f.WriteData("cdn/list.json", """{ "a": "{{size:videos/1_EN.mp4}}", "b": "{{size:videos/9_EN.mp4}}", "c": "{{size:../data/cdn/list.json}}" }""");
        });

        var list = JsonNode.Parse(await backend.Http.GetStringAsync("/cdn/list.json"))!;

        // The cast to long needs a JSON number, so the quotes around the placeholder in the file
        // must vanish along with it: "{{size:videos/1_EN.mp4}}" becomes 1234.
        Assert.Equal(1234, (long)list["a"]!);
        Assert.Equal(0, (long)list["b"]!);
        Assert.Equal(0, (long)list["c"]!); // the placeholder cannot measure outside the files folder either
    }

    [Theory]
    [InlineData("/app/version/31_phone")]
    [InlineData("/notes")]          // a non-JSON operator file is not a document
    [InlineData("/")]
    public async Task A_path_with_no_document_is_not_found(string requestPath)
    {
        // Written for every case, so /notes is refused even though a file of exactly that name
        // exists.
        await using var backend = await BackendFixture.StartAsync(f => f.WriteData("notes", "operator's own notes"));

        var response = await backend.Http.GetAsync(requestPath);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_broken_shared_events_file_is_an_error_the_operator_sees_not_a_document_without_events()
    {
        await using var backend = await BackendFixture.StartAsync(f =>
        {
            // Cut off in the middle of a value, so it cannot parse. The version document below has
            // no event key and therefore needs this file.
            f.WriteData("events.json", "[ { \"event_id\": ");
            f.WriteData("app/version/30_phone.json", """{ "app_info": {}, "listdata": {}, "notice": "", "version": 1 }""");
        });

        var response = await backend.Http.GetAsync("/app/version/30_phone");

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Contains(backend.Log.Lines, l => l.Contains("events.json"));
    }
}
