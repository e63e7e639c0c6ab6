using System.Globalization;
using Newtonsoft.Json.Linq;
using Quillon.Util;
using Soapwick.Engine;

namespace Soapwick.App.Tests.engagement;

public class QLLogSenderTests
{
    static List<QLEventLog> Events(params string[] names) => names.Select(n => new QLEventLog(n, null)).ToList();

    static JArray FailedRecords(SenderApp app) => (JArray)JObject.Parse(File.ReadAllText(app.FailedFile))["failed_event"]!;

    [Theory]
    [InlineData("ko", "KR", 1560, 720, true, "ko", "kr", "android", "gals", "30")]
    [InlineData("en", "US", 2048, 1536, true, "en", "us", "android", "galtab", "30")]
    [InlineData("zh", "TW", 900, 1600, false, "zh", "tw", "iOS", "iphone", "31")]
    [InlineData("ja", "JP", 2048, 1536, false, "ja", "jp", "iOS", "ipad", "31")]
    public void TheServerReceivesOneFormPostWithTheDeviceRecordAndTheEvent(string language, string country, int width, int height,
        bool android, string lang, string sentCountry, string os, string variant, string cmsId)
    {
        using var server = new CollectionServer();
        using var app = new SenderApp(server.Host, language, country, width, height, android: android);
        var before = DateTime.Now.AddSeconds(-1);

        app.Run(QLLogSender.SendEventLog("patcher_event", new Dictionary<string, string> { ["event_id"] = "7", ["button"] = "ok" }));

        var post = Assert.Single(server.Posts);
        Assert.Equal("POST", post.Method);
        Assert.Equal("/q.php", post.Path);
        Assert.Equal("application/x-www-form-urlencoded", post.Headers["Content-Type"]);
        // Raw JSON after "data=", indented and not percent-encoded.
        Assert.StartsWith("data={\n  \"cms_id\": \"" + cmsId + "\",", post.Body.ReplaceLineEndings("\n"));

        var data = post.Data;
        Assert.Equal(["cms_id", "lang", "country", "timezone", "os", "os_ver", "id", "device", "app_ver", "app_id", "variant", "log"],
            data.Properties().Select(p => p.Name));
        Assert.Equal(lang, (string)data["lang"]!);
        Assert.Equal(sentCountry, (string)data["country"]!);
        Assert.Equal(JTokenType.Integer, data["timezone"]!.Type);
        Assert.Equal((int)TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalSeconds, (int)data["timezone"]!);
        Assert.Equal(os, (string)data["os"]!);
        Assert.Equal(variant, (string)data["variant"]!);
        Assert.Equal(app.Host.Facts.OsVersion, (string)data["os_ver"]!);
        Assert.Equal(app.Host.Facts.DeviceId, (string)data["id"]!);
        Assert.Equal(app.Host.Facts.Model, (string)data["device"]!);
        Assert.Equal(Application.Version, (string)data["app_ver"]!);
        Assert.Equal("kr.co.test.app", (string)data["app_id"]!);

        var entry = (JObject)Assert.Single((JArray)data["log"]!);
        Assert.Equal(["event", "time", "event_id", "button"], entry.Properties().Select(p => p.Name));
        Assert.Equal(["patcher_event", "7", "ok"], new[] { "event", "event_id", "button" }.Select(k => (string)entry[k]!));
        var time = DateTime.ParseExact((string)entry["time"]!, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        Assert.InRange(time, before, DateTime.Now.AddSeconds(1));

        Assert.False(File.Exists(app.FailedFile));
        // The one-event form starts the time-spent service once the batch has ended.
        Assert.NotNull(SceneObject.Find("TimeChecker"));
    }

    [Fact]
    public void ABatchIsOnePostWithItsEventsInOrderAndEventsWithoutDataCarryOnlyNameAndTime()
    {
        using var server = new CollectionServer();
        using var app = new SenderApp(server.Host);
        var batch = new List<QLEventLog>
        {
            new("ubid", null),
            new("start_app", new Dictionary<string, object>()),
            new("tts", new Dictionary<string, object> { ["stime"] = 42 }),
        };

        app.Run(QLLogSender.SendEventLog(batch));

        var post = Assert.Single(server.Posts);
        var log = (JArray)post.Data["log"]!;
        Assert.Equal(["ubid", "start_app", "tts"], post.EventNames);
        Assert.Equal(["event", "time"], ((JObject)log[0]).Properties().Select(p => p.Name));
        Assert.Equal(["event", "time"], ((JObject)log[1]).Properties().Select(p => p.Name));
        Assert.Equal(JTokenType.Integer, log[2]["stime"]!.Type);
        Assert.Equal(42, (int)log[2]["stime"]!);
    }

    public static TheoryData<int?> Failures => new() { 201, 204, 404, 500, null };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedBatchIsKeptWholeInTheFailedEventsFile(int? status)
    {
        using var server = new CollectionServer();
        if (status is int s) server.Statuses.Enqueue(s);
        // No status: nothing listens, the connection is refused.
        using var app = new SenderApp(status is null ? CollectionServer.RefusingHost() : server.Host);
        var batch = new List<QLEventLog> { new("ubid", null), new("patcher_update", new() { ["button"] = "close" }) };

        app.Run(QLLogSender.SendEventLog(batch));

        var records = FailedRecords(app);
        Assert.Equal(["ubid", "patcher_update"], records.Select(r => (string)r["name"]!));
        Assert.Equal(JTokenType.Null, records[0]["data"]!.Type);
        Assert.Equal("close", (string)records[1]["data"]!["button"]!);
        Assert.Equal(batch[1].time, (string)records[1]["time"]!);
        Assert.Contains(app.Engine.Errors, e => e.Contains("2 events kept for the next batch"));
    }

    [Fact]
    public void KeptEventsGoBehindTheNextBatchAndLeaveTheFileOnceSent()
    {
        using var server = new CollectionServer();
        using var app = new SenderApp(server.Host);
        app.WriteFailedFile("""
            {"failed_event": [
              {"name": "kept1", "time": "2024-01-02 03:04:05", "data": null},
              {"name": "kept2", "time": "2024-01-02 03:04:06", "data": {"msg": "first_connection_failed"}},
              {"name": "kept3", "time": "2024-01-02 03:04:07", "data": {"stime": 12}}
            ]}
            """);
        server.Statuses.Enqueue(500);

        app.Run(QLLogSender.SendEventLog(Events("new1", "new2")));

        Assert.Equal(["new1", "new2", "kept1", "kept2", "kept3"], FailedRecords(app).Select(r => (string)r["name"]!));

        app.Run(QLLogSender.SendEventLog(Events("new3")));

        var resent = server.Posts.Last();
        Assert.Equal(["new3", "new1", "new2", "kept1", "kept2", "kept3"], resent.EventNames);
        var kept = (JArray)resent.Data["log"]!;
        // Kept events keep the time they were made and their data members.
        Assert.Equal("2024-01-02 03:04:06", (string)kept[4]["time"]!);
        Assert.Equal("first_connection_failed", (string)kept[4]["msg"]!);
        Assert.Equal(12, (int)kept[5]["stime"]!);
        Assert.False(File.Exists(app.FailedFile));
    }

    [Fact]
    public void AnEmptyFailedEventsFileIsIgnoredAndLeftInPlace()
    {
        using var server = new CollectionServer();
        using var app = new SenderApp(server.Host);
        app.WriteFailedFile("");

        app.Run(QLLogSender.SendEventLog(Events("start_app")));

        Assert.Equal(["start_app"], Assert.Single(server.Posts).EventNames);
        Assert.True(File.Exists(app.FailedFile));
        Assert.Equal(0, new FileInfo(app.FailedFile).Length);
    }

    [Theory]
    [InlineData("{\"failed_event\": [", new string[0])]
    [InlineData("not json at all", new string[0])]
    [InlineData("{\"other\": []}", new string[0])]
    [InlineData("{\"failed_event\": {\"name\": \"x\"}}", new string[0])]
    [InlineData("{\"failed_event\": [{\"name\": \"good\", \"time\": \"2024-01-02 03:04:05\", \"data\": null}, 5, {\"time\": \"x\"}]}", new[] { "good" })]
    public void ABrokenFailedEventsFileDoesNotStopTheBatchAndIsDropped(string stored, string[] readable)
    {
        using var server = new CollectionServer();
        using var app = new SenderApp(server.Host);
        app.WriteFailedFile(stored);

        app.Run(QLLogSender.SendEventLog(Events("start_app")));

        Assert.Equal(new[] { "start_app" }.Concat(readable), Assert.Single(server.Posts).EventNames);
        Assert.False(File.Exists(app.FailedFile));
        Assert.Contains(app.Engine.Errors, e => e.Contains(QLLogSender.failedEventLogListFile));

        // The next failure writes a clean file again.
        server.Statuses.Enqueue(500);
        app.Run(QLLogSender.SendEventLog(Events("ubid")));
        Assert.Equal(["ubid"], FailedRecords(app).Select(r => (string)r["name"]!));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AMutedBuildOrOneWithoutACollectionHostSendsNothingAndKeepsNothing(bool muted, bool withHost)
    {
        using var server = new CollectionServer();
        using var app = new SenderApp(withHost ? server.Host : "", muted: muted);
        app.WriteFailedFile("""{"failed_event": [{"name": "kept", "time": "2024-01-02 03:04:05", "data": null}]}""");
        var before = File.ReadAllText(app.FailedFile);

        var task = app.Start(QLLogSender.SendEventLog(Events("start_app")));
        app.Engine.Frames(2);

        Assert.True(task.IsDone);
        Assert.Empty(server.Posts);
        Assert.Equal(before, File.ReadAllText(app.FailedFile));
    }

    [Fact]
    public void TwoBatchesFailingWhileBothInFlightKeepEveryEvent()
    {
        using var server = new CollectionServer();
        server.Statuses.Enqueue(500);
        server.Statuses.Enqueue(500);
        using var app = new SenderApp(server.Host);
        app.WriteFailedFile("""{"failed_event": [{"name": "kept", "time": "2024-01-02 03:04:05", "data": null}]}""");

        var first = app.Start(QLLogSender.SendEventLog(Events("a1", "a2")));
        var second = app.Start(QLLogSender.SendEventLog(Events("b1")));
        app.Engine.WaitFor(() => first.IsDone && second.IsDone, what: "both batches");

        // Only the batch that started first carried the kept event.
        var carried = server.Posts.Select(p => p.EventNames.ToList()).ToList();
        Assert.Contains(carried, names => names.SequenceEqual(["a1", "a2", "kept"]));
        Assert.Contains(carried, names => names.SequenceEqual(["b1"]));
        Assert.Equal(["a1", "a2", "b1", "kept"], FailedRecords(app).Select(r => (string)r["name"]!).Order());
    }
}
