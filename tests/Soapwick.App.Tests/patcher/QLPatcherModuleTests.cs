/*
 * Runs the patch start-up, QLPatcherModule.QLPatchInit, through its online, offline and
 * refused-connection paths. A test first writes a settings asset whose base URL points at a
 * DocumentServer or at an address that does not answer, then builds a PatcherApp on that content
 * and steps the task. Results are read from static state, QLPatcherModule.strVersionFileText and
 * QLPatchDataContainer, and from the documents kept in the app data folder. The notice text inside
 * the version document tells which copy was parsed, the served one or the stored one.
 */
using Quillon.Util.Patcher;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.patcher;

public class QLPatcherModuleTests
{
    /// <summary>
    /// Holds a single album entry, so Assert.Single on lstDLCInfo together with checksum "c1" shows
    /// that this document was the one parsed.
    /// </summary>
    const string List = """{"data": {"album_list": [{"album_item_id": 1, "lang": "EN", "data": {"size": 3, "checksum": "c1", "url": "http://cdn/1.mp4"}}]}}""";

    /// <summary>
    /// In this raw string only doubled braces are filled in; single ones are plain JSON. For one
    /// server two results differ only in the notice, and listdata.url leads the patcher on to
    /// /list.
    /// </summary>
    static string Version(DocumentServer server, string notice) =>
        $$"""{"app_info": {"force_update": 0, "version": "1"}, "listdata": {"url": "{{server.Url("/list")}}"}, "event": [], "notice": "{{notice}}", "version": 1}""";

    /// <summary>
    /// Both base URLs get the same value, so the address does not depend on which of the two the
    /// patcher picks. The app id 30 comes back in the requested path, as in /app/version/30_phone.
    /// </summary>
    static TestContent Settings(string baseUrl) => new TestContent().File("QLSettingAppInfo.asset.json", $$"""
        {"type": "QLProjectAppSettings", "appId_googlemarket": "30", "AndroidPlatform": "Google", "patcherBaseUrl": "{{baseUrl}}", "patcherTestBaseUrl": "{{baseUrl}}"}
        """);

    [Fact]
    public void An_online_start_replaces_the_stored_version_document_before_parsing_it()
    {
        using var server = new DocumentServer();
        server.Serve("/app/version/30_phone", Version(server, "fresh")).Serve("/list", List);
        using var content = Settings(server.Url("/app/version"));
        using var app = new PatcherApp(contentDir: content.Directory);
        QLPatcherModule.strNetworkCheckHost = ""; // the patch service's own host decides
        Directory.CreateDirectory(app.AppDataFolder);
        // The stored copy is valid and differs only in its notice, so a start that parsed it too
        // early would show "stale" instead of "fresh".
        File.WriteAllText(app.StoredFile("version_data.json"), Version(server, "stale"));

        app.Run(QLPatcherModule.QLPatchInit());

        // Compares the whole text, so the served document has to be kept as it came and not
        // written out again from parsed JSON.
        Assert.Equal(Version(server, "fresh"), File.ReadAllText(app.StoredFile("version_data.json")));
        Assert.Equal(Version(server, "fresh"), QLPatcherModule.strVersionFileText);
        Assert.Equal("fresh", QLPatchDataContainer.strAppNotice);
        Assert.Equal("c1", Assert.Single(QLPatchDataContainer.lstDLCInfo!).checksum);
        // The order is fixed by the data: the address of the list is known only after the version
        // document has been parsed. Each document is fetched once.
        Assert.Equal(["/app/version/30_phone", "/list"], server.Requested);
    }

    [Fact]
    public void A_first_start_without_network_shows_the_fatal_dialog_and_stops()
    {
        using var content = Settings("http://127.0.0.1:1/app/version");
        using var app = new PatcherApp(online: false, contentDir: content.Directory);
        // Started with DoTask and stepped by hand, because this task does not end while the dialog
        // is open; the check below expects it to be unfinished after 30 frames.
        var task = Quillon.Dev.StaticTaskRunner.DoTask(QLPatcherModule.QLPatchInit());
        app.Engine.Frames(30);

        Assert.False(task.IsDone);
        var dialog = Assert.Single(app.Dialogs);
        Assert.Equal("", dialog.Title);
        Assert.Single(dialog.Buttons);
        // The data folder is made even though there is no document to put in it.
        Assert.True(Directory.Exists(app.AppDataFolder));
        Assert.False(File.Exists(app.StoredFile("version_data.json")));
        Assert.False(QLPatchDataContainer.isValidPatchData);

        // The dialog has one button, index 0. Pressing it leads to a quit request within two
        // frames.
        Soapwick.Engine.NativeDialogs.PressIndex(dialog.Id, 0);
        app.Engine.Frames(2);
        Assert.True(app.Engine.Runtime.QuitRequested);
    }

    [Fact]
    public void A_folder_in_the_place_of_the_stored_version_document_is_moved_aside_with_a_line_before_the_fatal_dialog()
    {
        using var content = Settings("http://127.0.0.1:1/app/version");
        using var app = new PatcherApp(online: false, contentDir: content.Directory);
        // Creates version_data.json itself as a folder, with a subfolder in it, so it can be
        // neither read as a file nor removed as an empty folder.
        Directory.CreateDirectory(Path.Combine(app.StoredFile("version_data.json"), "inside"));
        Quillon.Dev.StaticTaskRunner.DoTask(QLPatcherModule.QLPatchInit());
        app.Engine.Frames(30);

        Assert.Single(app.Dialogs);
        // The new name ends in a part that varies, hence the pattern. The error line must contain
        // the full new path, so that a user can find what was moved.
        var aside = Assert.Single(Directory.GetDirectories(app.AppDataFolder, "version_data.json.unreadable-*"));
        Assert.Contains(app.Engine.Errors, e => e.Contains("a folder stands where the kept version document belongs") && e.Contains(aside));
    }

    [Fact]
    public void A_later_start_without_network_parses_the_stored_documents_silently()
    {
        // This server only supplies the list address written into the stored version document.
        // That it gets no request shows that the list was read from list_data.json.
        using var server = new DocumentServer();
        using var content = Settings("http://127.0.0.1:1/app/version");
        using var app = new PatcherApp(online: false, contentDir: content.Directory);
        Directory.CreateDirectory(app.AppDataFolder);
        File.WriteAllText(app.StoredFile("version_data.json"), Version(server, "stored"));
        File.WriteAllText(app.StoredFile("list_data.json"), List);

        app.Run(QLPatcherModule.QLPatchInit());

        Assert.Empty(app.Dialogs);
        Assert.Equal("stored", QLPatchDataContainer.strAppNotice);
        Assert.Single(QLPatchDataContainer.lstDLCInfo!);
        Assert.Empty(server.Requested);
    }

    [Fact]
    public void A_reachable_name_with_an_unreachable_service_starts_without_patch_data()
    {
        // Here the network check passes but the connection is refused. Unlike the offline first
        // start, the task runs to its end without a dialog, leaving an empty version text and two
        // log lines.
        using var content = Settings(DocumentServer.RefusedUrl("/app/version"));
        using var app = new PatcherApp(contentDir: content.Directory);

        app.Run(QLPatcherModule.QLPatchInit());

        Assert.Empty(app.Dialogs);
        Assert.Equal("", QLPatcherModule.strVersionFileText);
        Assert.False(QLPatchDataContainer.isValidPatchData);
        Assert.True(app.Engine.LogContains("[Exception] Network error while request version file - "));
        Assert.True(app.Engine.LogContains("[Exception] version text is invailable"));
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("localhost", true)]
    [InlineData(PatcherApp.OfflineHost, false)]
    public void Online_means_the_check_host_resolves(string host, bool online)
    {
        using var app = new PatcherApp();
        QLPatcherModule.strNetworkCheckHost = host;
        Assert.Equal(online, QLPatcherModule.IsEnableInternet());
    }
}
