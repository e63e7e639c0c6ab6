/*
 * Checks the patch sequence as the title scene runs it, along with some cases that call
 * QLPatchInit directly. The scene tests create a PatcherApp, store policy_agree, load SplashScene
 * and wait for MainScene, so hooks and time-outs must be set before the load. The first group
 * scripts its answers with DocumentServer. The last group uses ContentServer, which serves
 * document files whose placeholders it fills in and can be told to fail. Results are read from the
 * static QLPatchDataContainer, the dialogs and the engine log.
 */
using Quillon.Util.Patcher;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.patcher;

/// <summary>The title runs the patch sequence to its end and always goes on to the menu, whatever the services do.</summary>
public class TitlePatchTests
{
    /// <summary>
    /// The list has one item, so that lstDLCInfo becomes non-null; an empty list would leave it
    /// null and the waits below would run out.
    /// </summary>
    const string List = """{"data": {"album_list": [{"album_item_id": 1, "lang": "EN", "data": {"size": 3, "checksum": "c1", "url": "http://cdn/1.mp4"}}]}}""";

    static string Version(DocumentServer server, string notice) =>
        $$"""{"app_info": {"force_update": 0, "version": "1"}, "listdata": {"url": "{{server.Url("/list")}}"}, "event": [], "notice": "{{notice}}", "version": 1}""";

    /// <summary>The title scene of the shipped content, with build settings that point at <paramref name="server"/>.</summary>
    static TestContent TitleContent(DocumentServer server)
    {
        var content = new TestContent().File("QLSettingAppInfo.asset.json", $$"""
            {"type": "QLProjectAppSettings", "appId_googlemarket": "30", "AndroidPlatform": "Google",
             "patcherBaseUrl": "{{server.Url("/app/version")}}", "patcherTestBaseUrl": "{{server.Url("/app/version")}}"}
            """);
        // The title scene is the real one from the repository, while the menu is a stub with a
        // single object, since arrival is judged by the scene name alone.
        content.Scene("SplashScene", File.ReadAllText(Path.Combine(AppBoot.RepoContent, "Scenes", "SplashScene.scene.json")))
            .Scene("MainScene", """{"objects": [{"name": "Menu"}]}""");
        return content;
    }

    // Real time: the documents and the scene load are background work.
    static void ReachesTheMenu(PatcherApp app) =>
        app.Engine.WaitFor(() => Scenes.ActiveSceneName == "MainScene", 30, "the menu");

    [Fact]
    public void The_title_fetches_both_documents_before_it_moves_on()
    {
        using var server = new DocumentServer();
        server.Serve("/app/version/30_phone", Version(server, "")).Serve("/list", List);
        using var content = TitleContent(server);
        using var app = new PatcherApp(contentDir: content.Directory);
        app.Engine.Runtime.Settings.SetInt("policy_agree", 1);
        app.Engine.Runtime.Scenes.Load("SplashScene");

        // Waiting for the list and then finding SplashScene still active proves the order: the
        // scene changes only after both documents are in.
        app.Engine.WaitFor(() => QLPatchDataContainer.lstDLCInfo != null, what: "the content list");
        Assert.Equal("SplashScene", Scenes.ActiveSceneName);
        ReachesTheMenu(app);
        Assert.Equal(["/app/version/30_phone", "/list"], server.Requested);
    }

    [Fact]
    public void A_server_that_never_answers_does_not_hold_the_title()
    {
        using var server = new DocumentServer();
        // The request is left without an answer, so only the client's own time-out can end it.
        server.Hang("/app/version/30_phone");
        using var content = TitleContent(server);
        using var app = new PatcherApp(contentDir: content.Directory);
        // Shortened to one second so that the time-out falls well inside the waits below. The
        // value also appears in the log text checked at the end.
        QLPatcherModule.documentRequestTimeoutSeconds = 1;
        app.Engine.Runtime.Settings.SetInt("policy_agree", 1);
        app.Engine.Runtime.Scenes.Load("SplashScene");

        // An empty version text reaching the parser marks the point where the sequence has given
        // up on the request.
        app.Engine.WaitFor(() => app.Engine.LogContains("[Exception] version text is invailable"), what: "the time-out");
        ReachesTheMenu(app);
        Assert.True(app.Engine.LogContains("Timed out after 1 s"));
    }

    /// <summary>
    /// The rows fail for different reasons: a 500 whose body is valid JSON, so the status alone
    /// must reject it, then a web page, a document cut off in the middle and an empty body, all
    /// sent with status 200.
    /// </summary>
    [Theory]
    [InlineData(500, """{"error": "down"}""")]
    [InlineData(200, "<html>maintenance</html>")]
    [InlineData(200, "{\"app_info\": {\"force_update\": 0, \"version\": \"1\"}, \"listdata")]
    [InlineData(200, "")]
    public void A_failed_or_foreign_answer_keeps_the_stored_copy_and_uses_it(int status, string body)
    {
        using var server = new DocumentServer();
        server.Serve("/app/version/30_phone", body, status).Serve("/list", List);
        using var content = TitleContent(server);
        using var app = new PatcherApp(contentDir: content.Directory);
        Directory.CreateDirectory(app.AppDataFolder);
        File.WriteAllText(app.StoredFile("version_data.json"), Version(server, "kept"));

        app.Run(QLPatcherModule.QLPatchInit());

        Assert.Equal(Version(server, "kept"), File.ReadAllText(app.StoredFile("version_data.json")));
        // Only the stored document holds "kept". The start still counts as online, and the list
        // address inside that copy is used to get the content list.
        Assert.Equal("kept", QLPatchDataContainer.strAppNotice);
        Assert.Single(QLPatchDataContainer.lstDLCInfo!);
    }

    /// <summary>
    /// With no earlier copy there is nothing to fall back on, and a stored web page would be picked
    /// up by a later offline start.
    /// </summary>
    [Fact]
    public void A_foreign_answer_on_a_first_start_is_not_stored()
    {
        using var server = new DocumentServer();
        server.Serve("/app/version/30_phone", "<html>portal login</html>");
        using var content = TitleContent(server);
        using var app = new PatcherApp(contentDir: content.Directory);

        app.Run(QLPatcherModule.QLPatchInit());

        Assert.False(File.Exists(app.StoredFile("version_data.json")));
        Assert.False(QLPatchDataContainer.isValidPatchData);
        Assert.True(app.Engine.LogContains("not a JSON document"));
    }

    [Fact]
    public void A_document_missing_a_member_is_logged_and_the_title_goes_on()
    {
        using var server = new DocumentServer();
        // This answer is valid JSON, so it is not turned away as a foreign document; the members
        // it lacks are missed only when it is parsed. The error ends the patch sequence but must
        // not reach the scene change.
        server.Serve("/app/version/30_phone", """{"app_info": {"force_update": 0, "version": "1"}}""");
        using var content = TitleContent(server);
        using var app = new PatcherApp(contentDir: content.Directory);
        app.Engine.Runtime.Settings.SetInt("policy_agree", 1);
        app.Engine.Runtime.Scenes.Load("SplashScene");

        ReachesTheMenu(app);
        Assert.True(app.Engine.LogContains("[Exception] patch sequence ended with an error"));
        Assert.Empty(app.Dialogs);
    }

    [Fact]
    public void The_check_host_comes_from_the_build_settings_unless_replaced()
    {
        using var content = new TestContent().File("QLSettingAppInfo.asset.json", """
            {"type": "QLProjectAppSettings", "patcherBaseUrl": "http://patch.example/app/version", "networkCheckHost": "main.example"}
            """);
        using var app = new PatcherApp(contentDir: content.Directory);
        // An empty static value means no replacement. The networkCheckHost setting then wins over
        // the host in patcherBaseUrl, which is a different name here so that a mix-up would show.
        QLPatcherModule.strNetworkCheckHost = "";
        Assert.Equal("main.example", QLPatcherModule.NetworkCheckHost);
        // A static value that is not empty goes before the setting, and the online check follows
        // it.
        QLPatcherModule.strNetworkCheckHost = PatcherApp.OfflineHost;
        Assert.Equal(PatcherApp.OfflineHost, QLPatcherModule.NetworkCheckHost);
        Assert.False(QLPatcherModule.IsEnableInternet());
    }

    // ---- against the maker's services, with their documents and fault mode ----

    static string ServicesVersion(string appInfo) =>
        $$$"""{"app_info": {{{appInfo}}}, "listdata": {"url": "{{base}}/cdn/list.json"}, "event": [], "notice": "", "version": 1}""";

    /// <summary>
    /// This is not an interpolated string, so the double braces reach the document as they are. The
    /// content server replaces them with its own address and with the size and version token of the
    /// named file.
    /// </summary>
    const string ServicesList = """{"data": {"album_list": [{"album_item_id": 1, "lang": "EN", "data": {"size": "{{size:videos/1_EN.mp4}}", "checksum": "{{checksum:videos/1_EN.mp4}}", "url": "{{base}}/files/videos/1_EN.mp4"}}]}}""";

    /// <summary>
    /// Loading the scene is left to the caller, because some tests still have to set OpenUrl or the
    /// time-out first.
    /// </summary>
    static PatcherApp TitleAgainst(TestContent content)
    {
        var app = new PatcherApp(contentDir: content.Directory);
        // The program's own version name, as the shipped documents are written for it.
        QLPatcherDataParsor.AppVersionName = () => Soapwick.Engine.Application.Version;
        app.Engine.Runtime.Settings.SetInt("policy_agree", 1);
        return app;
    }

    /// <summary>
    /// The two base urls differ here, unlike in TitleContent. The documents below are written under
    /// app/version only, so a start that used the test address would not find them.
    /// </summary>
    static TestContent SettingsFor(ContentServer services)
    {
        var content = new TestContent().File("QLSettingAppInfo.asset.json", $$"""
            {"type": "QLProjectAppSettings", "appId_googlemarket": "30", "storeId_googlemarket": "kr.co.quillon.soapwick", "AndroidPlatform": "Google",
             "patcherBaseUrl": "{{services.Url("/app/version")}}", "patcherTestBaseUrl": "{{services.Url("/version")}}"}
            """);
        content.Scene("SplashScene", File.ReadAllText(Path.Combine(AppBoot.RepoContent, "Scenes", "SplashScene.scene.json")))
            .Scene("MainScene", """{"objects": [{"name": "Menu"}]}""");
        return content;
    }

    [Fact]
    public void A_newer_version_in_the_services_documents_shows_the_update_notice_over_a_start_that_goes_on()
    {
        // The file has to exist because the list's size and checksum placeholders refer to it; its
        // 1000 bytes are the size expected at the end.
        using var services = new ContentServer(files: ("videos/1_EN.mp4", ContentServer.Bytes(1000)));
        // The path mirrors the request plus ".json", so this document answers
        // "/app/version/30_phone". Its major version 2 must stay above that of
        // Application.Version, or no notice is shown.
        services.WriteDocument("app/version/30_phone.json", ServicesVersion("""{"notice": "A new version is here!", "force_update": 0, "version": "2.0"}"""));
        services.WriteDocument("cdn/list.json", ServicesList);
        using var content = SettingsFor(services);
        using var app = TitleAgainst(content);
        app.Engine.Runtime.Scenes.Load("SplashScene");

        app.Engine.WaitFor(() => app.Dialogs.Count > 0, 30, "the update notice");
        var notice = Assert.Single(app.Dialogs);
        Assert.Equal("Notice", notice.Title);
        Assert.Equal("A new version is here!", notice.Message);
        Assert.Equal(2, notice.Buttons.Count);
        // The start goes on behind the notice: the content list comes, with its version token.
        app.Engine.WaitFor(() => QLPatchDataContainer.lstDLCInfo != null, 30, "the content list");
        // The pattern asks for sixteen lowercase hex digits, so a placeholder left unfilled would
        // fail here.
        Assert.Matches("^[0-9a-f]{16}$", Assert.Single(QLPatchDataContainer.lstDLCInfo!).checksum);
        Assert.Equal(1000UL, QLPatchDataContainer.lstDLCInfo![0].fileSize);
    }

    [Fact]
    public void A_forced_update_in_the_services_documents_opens_the_store_and_quits()
    {
        using var services = new ContentServer();
        services.WriteDocument("app/version/30_phone.json", ServicesVersion("""{"notice": "Please update", "force_update": 1, "version": "2.0"}"""));
        // The empty list names no file, so this server needs none.
        services.WriteDocument("cdn/list.json", """{"data": {"album_list": []}}""");
        using var content = SettingsFor(services);
        using var app = TitleAgainst(content);
        var opened = new List<string>();
        // Replaced before the scene loads, so that the store link is recorded whenever the button
        // is pressed.
        QLPatcherDataParsor.OpenUrl = opened.Add;
        app.Engine.Runtime.Scenes.Load("SplashScene");

        app.Engine.WaitFor(() => app.Dialogs.Count > 0, 30, "the forced update");
        var notice = Assert.Single(app.Dialogs);
        Assert.Equal("Please update", notice.Message);
        Assert.Single(notice.Buttons);
        NativeDialogs.PressIndex(notice.Id, 0);
        app.Engine.Frames(2);
        // The id in the link is the storeId_googlemarket value written by SettingsFor.
        Assert.Equal(["market://details?id=kr.co.quillon.soapwick"], opened);
        Assert.True(app.Engine.Runtime.QuitRequested);
    }

    /// <summary>
    /// Error makes the service answer with HTTP 500 and Hang makes it stay silent. Both must end in
    /// the same network log line, differing only in the reason at its end.
    /// </summary>
    [Theory]
    [InlineData(Soapwick.Backend.Faults.FaultKind.Error)]
    [InlineData(Soapwick.Backend.Faults.FaultKind.Hang)]
    public void Failing_or_silent_services_leave_a_log_line_and_the_title_goes_on(Soapwick.Backend.Faults.FaultKind fault)
    {
        // The fault is limited to the version document's path. No copy is stored beforehand, so
        // the title has to go on with no patch data.
        using var services = new ContentServer(fault, faultPath: "/app/version/");
        using var content = SettingsFor(services);
        using var app = TitleAgainst(content);
        // Needed for the Hang row, whose log line names this one-second limit; the Error row is
        // answered without waiting for it.
        QLPatcherModule.documentRequestTimeoutSeconds = 1;
        app.Engine.Runtime.Scenes.Load("SplashScene");

        ReachesTheMenu(app);
        Assert.True(app.Engine.LogContains("[Exception] Network error while request version file - "
            + (fault == Soapwick.Backend.Faults.FaultKind.Hang ? "Timed out after 1 s" : "HTTP 500")));
        Assert.Empty(app.Dialogs);
    }
}
