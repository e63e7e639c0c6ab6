/*
 * Opens the app twice against a local collection server and compares the events that each open
 * sends. The record in the test content points the log host at that server, and both boots share
 * one data folder, which is what makes the second a later open.
 */
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.engagement;

/// <summary>The application service's start-up events, as the collection server receives them.</summary>
public class AppServiceEventsTests
{
    [Fact]
    public void TheFirstOpenSendsStartAppAndUbidAndALaterOpenOnlyStartApp()
    {
        using var server = new CollectionServer();
        using var content = new TestContent().File("QLSettingAppInfo.asset.json", $$"""
            {"type": "QLProjectAppSettings", "appId_googlemarket": "30", "storeId_googlemarket": "kr.co.test.app",
             "logHostUrl": "{{server.Host}}"}
            """);
        var data = TempFolder.Create("soapwick-data");
        try
        {
            using (var h = AppBoot.Boot(content.Directory, dataDir: data))
            {
                // The server queues a post before it answers, so the count alone could end the run
                // with a send still open; the task check waits for those too.
                h.WaitFor(() => server.Posts.Count >= 2 && h.Runtime.Tasks.Count == 0, what: "the first open's events");
                Assert.Equal(["start_app", "ubid"], server.Posts.SelectMany(p => p.EventNames).Order());
                Assert.All(server.Posts, p => Assert.Equal("/q.php", p.Path));
            }
            // Leaves only the second open's posts to be counted.
            while (server.Posts.TryDequeue(out _)) { }
            using (var again = AppBoot.Boot(content.Directory, dataDir: data))
            {
                again.WaitFor(() => server.Posts.Count >= 1 && again.Runtime.Tasks.Count == 0, what: "the second open's events");
                Assert.Equal(["start_app"], Assert.Single(server.Posts).EventNames);
                // No file of failed events may remain, so every send was accepted.
                Assert.False(File.Exists(Path.Combine(data, "my_app_data", QLLogSender.failedEventLogListFile)));
            }
        }
        finally { TempFolder.Delete(data); }
    }
}
