/*
 * Runs the patch sequence against local servers and checks which usage events arrive and what they
 * carry. Settings points the app's log host at the collector, and Sent picks the arrived events
 * out by name. One test answers the update dialog; the other makes the version document impossible
 * to fetch. The collector and the settings folder must exist before the app boots, because their
 * address and path go into it.
 */
using Newtonsoft.Json.Linq;
using Quillon.Dev;
using Quillon.Util.Patcher;
using Soapwick.App.Tests.engagement;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.patcher;

/// <summary>The usage events of the patch sequence, as the collection server receives them.</summary>
public class PatcherEventsTests
{
    const string List = """{"data": {"album_list": [{"album_item_id": 1, "lang": "EN", "data": {"size": 3, "checksum": "c1", "url": "http://cdn/1.mp4"}}]}}""";

    /// <summary>
    /// Both base URLs get the same address, so it does not matter which one the app picks.
    /// </summary>
    static TestContent Settings(CollectionServer collector, string patcherBaseUrl) => new TestContent().File("QLSettingAppInfo.asset.json", $$"""
        {"type": "QLProjectAppSettings", "appId_googlemarket": "30", "storeId_googlemarket": "gp.id", "AndroidPlatform": "Google",
         "patcherBaseUrl": "{{patcherBaseUrl}}", "patcherTestBaseUrl": "{{patcherBaseUrl}}", "logHostUrl": "{{collector.Host}}"}
        """);

    /// <summary>
    /// One post can carry several events in its log array, so the posts are flattened before the
    /// events are filtered and counted.
    /// </summary>
    static List<JObject> Sent(CollectionServer collector, string eventName) =>
        collector.Posts.SelectMany(p => ((JArray)p.Data["log"]!).Cast<JObject>())
            .Where(e => (string?)e["event"] == eventName).ToList();

    [Theory]
    // force_update, button pressed (0 OK, 1 Cancel), the "button" member sent
    [InlineData(0, 0, "ok")]
    [InlineData(0, 1, "close")]
    [InlineData(1, 0, "ok")]
    public void Each_update_answer_sends_patcher_update_with_its_button(int force, int press, string button)
    {
        using var collector = new CollectionServer();
        using var documents = new DocumentServer().Serve("/list", List);
        // Nothing needs to answer at this address, as the version document is handed over as text
        // below.
        using var content = Settings(collector, "http://127.0.0.1:1/app/version");
        using var app = new PatcherApp(appVersion: "1", contentDir: content.Directory);
        // Replaced by an action that does nothing, so that pressing a button opens no address
        // during a test.
        QLPatcherDataParsor.OpenUrl = _ => { };
        // Version 2 against the app's own version 1 is what brings up the update dialog.
        var version = $$"""{"app_info": {"notice": "n", "force_update": {{force}}, "version": "2"}, "listdata": {"url": "{{documents.Url("/list")}}"}, "event": [], "notice": "", "version": 1}""";

        app.Run(new QLPatcherDataParsor().ParsingPathcerDataFromText(version));
        // With the start-up tasks drained, the empty check below shows that patcher_update comes
        // from the button press and not from the dialog appearing.
        app.Engine.WaitFor(() => app.Engine.Runtime.Tasks.Count == 0, what: "the start-up events");
        Assert.Empty(Sent(collector, "patcher_update"));

        NativeDialogs.PressIndex(Assert.Single(app.Dialogs).Id, press);
        app.Engine.WaitFor(() => Sent(collector, "patcher_update").Count > 0, what: "the patcher_update event");

        var sent = Assert.Single(Sent(collector, "patcher_update"));
        Assert.Equal(button, (string?)sent["button"]);
    }

    /// <summary>
    /// The cases fail at different points: offline, the network check itself fails; online, the
    /// check passes and the request then meets a refused port.
    /// </summary>
    [Theory]
    // the device is online, the "msg" member sent
    [InlineData(false, "first_connection_failed")]
    [InlineData(true, "onFileReceived:HTTPRequestCallNone")]
    public void A_version_document_that_cannot_be_had_sends_patcher_error(bool online, string msg)
    {
        using var collector = new CollectionServer();
        using var content = Settings(collector, DocumentServer.RefusedUrl("/app/version"));
        using var app = new PatcherApp(online: online, contentDir: content.Directory);

        // Offline on a first start the sequence stays on its fatal dialog, so it is not waited for.
        StaticTaskRunner.DoTask(QLPatcherModule.QLPatchInit());
        app.Engine.WaitFor(() => Sent(collector, "patcher_error").Count > 0, what: "the patcher_error event");
        // Ten more frames give a repeated event time to show up, since exactly one is expected.
        app.Engine.Frames(10);

        var sent = Assert.Single(Sent(collector, "patcher_error"));
        Assert.Equal(msg, (string?)sent["msg"]);
    }
}
