/*
 * Runs the version-document parser against a local document server and checks what it leaves in
 * the static QLPatchDataContainer. The parser first fills the container from the version text,
 * then follows listdata.url to the CDN list, which is fetched and stored when online or read from
 * list_data.json when offline. Major versions of app and server decide whether an update dialog is
 * shown along the way. The tests count on the container being empty once a PatcherApp has been
 * created, and they replace static hooks such as OpenUrl only after that.
 */
using Quillon.Util.EngineEditor;
using Quillon.Util.Patcher;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.patcher;

public class QLPatcherDataParsorTests
{
    /// <summary>
    /// The two string arguments are spliced in as raw JSON, so a test can drop or retype a member.
    /// With two dollar signs, single braces are literal text and double braces are the holes.
    /// </summary>
    static string VersionDoc(string listUrl, string appInfo = "\"notice\": \"\", \"force_update\": 0, \"version\": \"1.0.0\"",
        string events = "[{\"id\": 7, \"start_date\": \"2024-01-01T00:00:00\"}]") =>
        $$"""{"app_info": { {{appInfo}} }, "listdata": {"url": "{{listUrl}}"}, "event": {{events}}, "notice": "hello", "version": 12}""";

    /// <summary>
    /// The first size, 5000000000, is above the 32-bit limit of 4294967295, so a narrower field
    /// would fail here. Both items share id 2 and differ in language, so neither may replace the
    /// other.
    /// </summary>
    const string TwoItems = """
        {"data": {"album_list": [
          {"album_item_id": 2, "lang": "EN", "data": {"size": 5000000000, "checksum": "c2", "url": "http://cdn/2_EN.mp4"}},
          {"album_item_id": 2, "lang": "ko", "data": {"size": 7, "checksum": "k_1", "url": "http://cdn/2.mp4?x=y.z"}}
        ]}}
        """;

    [Fact]
    public void A_version_document_fills_the_container_and_the_cdn_list_is_fetched_and_stored()
    {
        using var server = new DocumentServer().Serve("/list", TwoItems);
        using var app = new PatcherApp();
        // The flag is static; checking it first shows that the run below is what sets it.
        Assert.False(QLPatchDataContainer.isValidPatchData);

        var parser = new QLPatcherDataParsor();
        app.Run(parser.ParsingPathcerDataFromText(VersionDoc(server.Url("/list"))));

        Assert.True(QLPatchDataContainer.isValidPatchData);
        Assert.NotNull(parser.joAppVersionFile);
        Assert.Equal(0, (int)QLPatchDataContainer.joAppInfo!["force_update"]!);
        Assert.Equal(server.Url("/list"), (string?)QLPatchDataContainer.joCdnListData!["url"]);
        var entry = Assert.Single(QLPatchDataContainer.joEventListData!);
        Assert.Equal("2024-01-01T00:00:00", (string?)entry["start_date"]); // kept as sent, not turned into a date
        Assert.Equal("hello", QLPatchDataContainer.strAppNotice);
        Assert.Equal(12, QLPatchDataContainer.nAppVersion);

        // Entries must come out in document order, with the language in the case it was sent and
        // the query still on the url.
        Assert.Equal(
            [
                new QLDLCInfo { nID = 2, fileSize = 5000000000, contentsLanguage = "EN", checksum = "c2", downloadURL = "http://cdn/2_EN.mp4" },
                new QLDLCInfo { nID = 2, fileSize = 7, contentsLanguage = "ko", checksum = "k_1", downloadURL = "http://cdn/2.mp4?x=y.z" },
            ],
            QLPatchDataContainer.lstDLCInfo);
        // The stored copy is the received text itself, line breaks included, not a rewritten form
        // of the parsed JSON.
        Assert.Equal(TwoItems, File.ReadAllText(app.StoredFile("list_data.json")));
        Assert.Empty(app.Dialogs);
    }

    [Fact]
    public void Offline_the_stored_cdn_list_is_used_and_nothing_is_fetched()
    {
        // The server offers an empty list while the disk holds two items, so the tokens found
        // below can only come from the stored copy.
        using var server = new DocumentServer().Serve("/list", "{\"data\": {\"album_list\": []}}");
        using var app = new PatcherApp(online: false);
        Directory.CreateDirectory(app.AppDataFolder);
        File.WriteAllText(app.StoredFile("list_data.json"), TwoItems);

        app.Run(new QLPatcherDataParsor().ParsingPathcerDataFromText(VersionDoc(server.Url("/list"))));

        Assert.Equal(["c2", "k_1"], QLPatchDataContainer.lstDLCInfo!.Select(i => i.checksum));
        Assert.Empty(server.Requested);
    }

    [Fact]
    public void An_empty_album_list_keeps_the_content_list_an_earlier_parse_found()
    {
        using var server = new DocumentServer().Serve("/empty", "{\"data\": {\"album_list\": []}}").Serve("/null", "{\"data\": {\"album_list\": null}}")
            .Serve("/two", TwoItems);
        using var app = new PatcherApp();

        // With no earlier list to keep, the empty one leaves null, though the version part is
        // already valid.
        app.Run(new QLPatcherDataParsor().ParsingPathcerDataFromText(VersionDoc(server.Url("/empty"))));
        Assert.Null(QLPatchDataContainer.lstDLCInfo);
        Assert.True(QLPatchDataContainer.isValidPatchData);

        app.Run(new QLPatcherDataParsor().ParsingPathcerDataFromText(VersionDoc(server.Url("/two"))));
        // Neither an empty array nor a null one may clear the two entries that "/two" has just put
        // in the container.
        app.Run(new QLPatcherDataParsor().ParsingPathcerDataFromText(VersionDoc(server.Url("/empty"))));
        app.Run(new QLPatcherDataParsor().ParsingPathcerDataFromText(VersionDoc(server.Url("/null"))));
        Assert.Equal(2, QLPatchDataContainer.lstDLCInfo!.Length);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_version_text_is_logged_and_nothing_is_parsed(string? text)
    {
        using var app = new PatcherApp();
        app.Run(new QLPatcherDataParsor().ParsingPathcerDataFromText(text!));
        Assert.False(QLPatchDataContainer.isValidPatchData);
        // With no document parsed, the container's version number stays at its starting value of
        // 1.
        Assert.Equal(1, QLPatchDataContainer.nAppVersion);
        Assert.True(app.Engine.LogContains("[Exception] version text is invailable"));
    }

    // Each broken version document must stop the parse before the CDN list is asked for.
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"app_info": {"force_update": 0, "version": "1"}, "listdata": {"url": "LIST"}, "notice": "", "version": 1}""")]
    [InlineData("""{"app_info": {"force_update": 0, "version": "1"}, "listdata": {"url": "LIST"}, "event": {}, "notice": "", "version": 1}""")]
    [InlineData("""{"app_info": {"version": "9"}, "listdata": {"url": "LIST"}, "event": [], "notice": "", "version": 1}""")]
    [InlineData("""{"app_info": {"force_update": 0}, "listdata": {"url": "LIST"}, "event": [], "notice": "", "version": 1}""")]
    [InlineData("""{"app_info": {"force_update": 0, "version": "v3"}, "listdata": {"url": "LIST"}, "event": [], "notice": "", "version": 1}""")]
    [InlineData("""{"app_info": {"force_update": 0, "version": "1"}, "listdata": {"url": "LIST"}, "event": [], "notice": "", "version": 1} trailing""")]
    public void A_broken_version_document_ends_the_parse(string document)
    {
        // The rows are, in turn: text that is not JSON, an array as root, a missing event, an
        // event that is an object, a missing force_update, a missing version, a version that is
        // not a number, and text after the closing brace.
        using var server = new DocumentServer().Serve("/list", TwoItems);
        using var app = new PatcherApp();
        // LIST becomes a url that really answers, so an empty request log proves that the parse
        // stopped early and not that the address was unusable.
        app.Run(new QLPatcherDataParsor().ParsingPathcerDataFromText(document.Replace("LIST", server.Url("/list"))));
        Assert.Null(QLPatchDataContainer.lstDLCInfo);
        Assert.Empty(server.Requested);
        Assert.Contains(app.Engine.Errors, e => e.StartsWith("[Exception]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each list breaks at a different point: no data at the root, an item without data, no
    /// checksum, no id, a negative size, and an empty body.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"data": {"album_list": [{"album_item_id": 1, "lang": "EN"}]}}""")]
    [InlineData("""{"data": {"album_list": [{"album_item_id": 1, "lang": "EN", "data": {"size": 1, "url": "u.mp4"}}]}}""")]
    [InlineData("""{"data": {"album_list": [{"lang": "EN", "data": {"size": 1, "checksum": "c", "url": "u.mp4"}}]}}""")]
    [InlineData("""{"data": {"album_list": [{"album_item_id": 1, "lang": "EN", "data": {"size": -1, "checksum": "c", "url": "u.mp4"}}]}}""")]
    [InlineData("")]
    public void A_broken_cdn_list_leaves_the_content_list_alone(string list)
    {
        using var server = new DocumentServer().Serve("/list", list);
        using var app = new PatcherApp();
        app.Run(new QLPatcherDataParsor().ParsingPathcerDataFromText(VersionDoc(server.Url("/list"))));
        // The version part was filled before the list was read, so it stays valid when the list
        // fails.
        Assert.True(QLPatchDataContainer.isValidPatchData);
        Assert.Null(QLPatchDataContainer.lstDLCInfo);
        Assert.Contains(app.Engine.Errors, e => e.StartsWith("[Exception]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The notice appears only if the server's whole part is greater than the app's. "2.5" against
    /// "3.0.1" compares 2 with 3 and shows it, while "3.9" against "3.0.1" compares 3 with 3 and
    /// does not. A comma also ends the whole part, so "4,1" counts as 4. An optional update has two
    /// buttons and needs a notice text; a forced one has a single button and is shown even when the
    /// text is empty.
    /// </summary>
    [Theory]
    // app version, server version, force_update, notice, expected buttons (0: no dialog)
    [InlineData("2.5", "3.0.1", 0, "New songs!", 2)]
    [InlineData("3.9", "3.0.1", 0, "New songs!", 0)]
    [InlineData("3", "3", 1, "Must update", 0)]
    [InlineData("3", "4,1", 0, "comma", 2)]
    [InlineData("4.99", "4,1", 1, "comma", 0)]
    [InlineData("1", "2", 1, "", 1)]
    [InlineData("1", "2", 0, "", 0)]
    [InlineData("1", "2", 1, "Must update", 1)]
    [InlineData("-0.5", "0", 0, "truncated toward zero", 0)]
    [InlineData("2.999", "3", 0, "not rounded", 2)]
    public void The_update_notice_follows_the_major_versions(string appVersion, string serverVersion, int force, string notice, int buttons)
    {
        using var server = new DocumentServer().Serve("/list", TwoItems);
        using var app = new PatcherApp(appVersion: appVersion);
        var appInfo = $"\"notice\": \"{notice}\", \"force_update\": {force}, \"version\": \"{serverVersion}\"";

        app.Run(new QLPatcherDataParsor().ParsingPathcerDataFromText(VersionDoc(server.Url("/list"), appInfo)));

        if (buttons == 0)
        {
            Assert.Empty(app.Dialogs);
        }
        else
        {
            var dialog = Assert.Single(app.Dialogs);
            Assert.Equal("Notice", dialog.Title);
            Assert.Equal(notice, dialog.Message);
            Assert.Equal(buttons, dialog.Buttons.Count);
        }
        // The start goes on behind the dialog: the content list is there before anyone answers.
        Assert.Equal(2, QLPatchDataContainer.lstDLCInfo!.Length);
        Assert.False(app.Engine.Runtime.QuitRequested);
    }

    [Fact]
    public void A_server_version_written_as_a_number_counts_by_its_whole_part()
    {
        // The version is an unquoted JSON number here: 3.7 counts as 3, which is above the app's
        // 2.
        using var server = new DocumentServer().Serve("/list", TwoItems);
        using var app = new PatcherApp(appVersion: "2");
        app.Run(new QLPatcherDataParsor().ParsingPathcerDataFromText(
            VersionDoc(server.Url("/list"), "\"notice\": \"n\", \"force_update\": 0, \"version\": 3.7")));
        Assert.Equal(2, Assert.Single(app.Dialogs).Buttons.Count);
    }

    [Fact]
    public void The_optional_update_answers_do_not_leave_the_app()
    {
        using var server = new DocumentServer().Serve("/list", TwoItems);
        using var app = new PatcherApp(appVersion: "1");
        var opened = new List<string>();
        // Replacing the static hook records the links instead of handing them to the system.
        QLPatcherDataParsor.OpenUrl = opened.Add;
        // Both buttons are tried on one app. The dialog of the first pass has to be gone before
        // the second parse, or Assert.Single would meet two.
        foreach (var press in new[] { 0, 1 })
        {
            app.Run(new QLPatcherDataParsor().ParsingPathcerDataFromText(
                VersionDoc(server.Url("/list"), "\"notice\": \"n\", \"force_update\": 0, \"version\": \"2\"")));
            var dialog = Assert.Single(app.Dialogs);
            NativeDialogs.PressIndex(dialog.Id, press);
            app.Engine.Frames(2);
            Assert.Empty(app.Dialogs);
        }
        Assert.Empty(opened);
        Assert.False(app.Engine.Runtime.QuitRequested);
    }

    /// <summary>
    /// The link depends on isAndroid first. On Android the platform setting picks both the scheme
    /// and the store id; otherwise the itms-apps link is built with "id" directly in front of
    /// gp.id.
    /// </summary>
    [Theory]
    [InlineData(true, "Amazon", "amzn://apps/android?p=amz.id")]
    [InlineData(true, "Google", "market://details?id=gp.id")]
    [InlineData(false, "Google", "itms-apps://itunes.apple.com/app/idgp.id")]
    public void The_forced_update_opens_the_store_of_the_build_and_quits(bool android, string platform, string link)
    {
        using var content = new TestContent().File("QLSettingAppInfo.asset.json", $$"""
            {"type": "QLProjectAppSettings", "storeId_amazon": "amz.id", "storeId_googlemarket": "gp.id", "AndroidPlatform": "{{platform}}"}
            """);
        using var server = new DocumentServer().Serve("/list", TwoItems);
        using var app = new PatcherApp(appVersion: "1", contentDir: content.Directory);
        QLSettingAppInfomation.isAndroid = android;
        var opened = new List<string>();
        QLPatcherDataParsor.OpenUrl = opened.Add;

        // The notice member is left out here, which must give an empty message and not end the
        // parse.
        app.Run(new QLPatcherDataParsor().ParsingPathcerDataFromText(
            VersionDoc(server.Url("/list"), "\"force_update\": 1, \"version\": \"2.0\"")));
        var dialog = Assert.Single(app.Dialogs);
        Assert.Equal("", dialog.Message);
        // Showing the dialog alone must neither open the store nor quit; both wait for the button.
        Assert.Empty(opened);
        Assert.False(app.Engine.Runtime.QuitRequested);

        NativeDialogs.PressIndex(dialog.Id, 0);
        // The answer is handled while frames run, so the results are checked only after stepping.
        app.Engine.Frames(2);

        Assert.Equal([link], opened);
        Assert.True(app.Engine.Runtime.QuitRequested);
    }
}
