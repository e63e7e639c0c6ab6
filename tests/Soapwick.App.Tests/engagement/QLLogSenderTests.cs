/*
 * Exercises the event log sender from call to server: a batch of events becomes one form post, and
 * a batch that fails is stored in a kept-events file and sent ahead of the next one. A test
 * usually starts a CollectionServer and a SenderApp pointing at it, runs the SendEventLog routine
 * to its end, then inspects the received posts and the file. Failure statuses must be queued
 * before the run that should meet them; with none queued the server accepts the post.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Quillon.Util;
using Soapwick.Engine;

namespace Soapwick.App.Tests.engagement;

public class QLLogSenderTests
{
    static List<QLEventLog> Events(params string[] names) => names.Select(n => new QLEventLog(n, null)).ToList();

    /// <summary>
    /// Throws if the file is missing or has no failed_event array, so calling it also proves that a
    /// failed batch was stored.
    /// </summary>
    static JArray FailedRecords(SenderApp app) => (JArray)JObject.Parse(File.ReadAllText(app.FailedFile))["failed_event"]!;

    /// <summary>
    /// The android flag picks the os text and the cms_id, 30 or 31 from the settings written by
    /// SenderApp. The screen size then picks the variant: 2048x1536 gives the tablet name on both
    /// systems, while 1560x720 and 900x1600 give the phone names.
    /// </summary>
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
        // The event time has whole seconds only. An event sent at 10:00:00.7 is stamped 10:00:00,
        // which would fall before an exact start time, so a second of slack is taken off.
        var before = DateTime.Now.AddSeconds(-1);

        app.Run(QLLogSender.SendEventLog("patcher_event", new Dictionary<string, string> { ["event_id"] = "7", ["button"] = "ok" }));

        var post = Assert.Single(server.Posts);
        Assert.Equal("POST", post.Method);
        Assert.Equal("/q.php", post.Path);
        Assert.Equal("application/x-www-form-urlencoded", post.Headers["Content-Type"]);
        // One form field: "data=" and the indented JSON, percent-encoded, so a form decoder reads it whole.
        Assert.StartsWith("data=%7B%0A++%22cms_id%22%3A+%22" + cmsId + "%22%2C", post.Body);
        // A raw ampersand would start a second form field and cut the JSON short.
        Assert.DoesNotContain('&', post.Body);

        var data = post.Data;
        Assert.Equal(["cms_id", "lang", "country", "timezone", "os", "os_ver", "id", "device", "app_ver", "app_id", "variant", "log"],
            data.Properties().Select(p => p.Name));
        Assert.Equal(lang, (string)data["lang"]!);
        Assert.Equal(sentCountry, (string)data["country"]!);
        Assert.Equal(JTokenType.Integer, data["timezone"]!.Type);
        // The offset is sent in seconds and as a number, so a zone nine hours ahead of UTC gives
        // 32400.
        Assert.Equal((int)TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalSeconds, (int)data["timezone"]!);
        Assert.Equal(os, (string)data["os"]!);
        Assert.Equal(variant, (string)data["variant"]!);
        Assert.Equal(app.Host.Facts.OsVersion, (string)data["os_ver"]!);
        Assert.Equal(app.Host.Facts.DeviceId, (string)data["id"]!);
        Assert.Equal(app.Host.Facts.Model, (string)data["device"]!);
        Assert.Equal(Application.Version, (string)data["app_ver"]!);
        // This is the storeId_googlemarket value from the settings, expected in the iOS rows as
        // well.
        Assert.Equal("kr.co.test.app", (string)data["app_id"]!);

        var entry = (JObject)Assert.Single((JArray)data["log"]!);
        // The caller's data is merged into the entry itself, between the time and the closing
        // log_id, and not nested under a key of its own.
        Assert.Equal(["event", "time", "event_id", "button", "log_id"], entry.Properties().Select(p => p.Name));
        Assert.Matches("^[0-9a-f]{32}$", (string)entry["log_id"]!);
        Assert.Equal(["patcher_event", "7", "ok"], new[] { "event", "event_id", "button" }.Select(k => (string)entry[k]!));
        // ParseExact throws on any other layout, so this checks the format as well as the value.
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
        // Null data and an empty dictionary must give the same entry, and the number 42 must stay
        // a JSON integer and not become text.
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
        Assert.Equal(["event", "time", "log_id"], ((JObject)log[0]).Properties().Select(p => p.Name));
        Assert.Equal(["event", "time", "log_id"], ((JObject)log[1]).Properties().Select(p => p.Name));
        // Each event in a batch gets its own id, so a shared batch id would fail here.
        Assert.Equal(3, log.Select(e => (string)e["log_id"]!).Distinct().Count());
        Assert.Equal(JTokenType.Integer, log[2]["stime"]!.Type);
        Assert.Equal(42, (int)log[2]["stime"]!);
    }

    /// <summary>
    /// The numbers are HTTP statuses for the server to answer with, and null stands for a
    /// connection that is refused.
    /// </summary>
    public static TheoryData<int?> Failures => new() { 404, 500, 503, null };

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

        // The stored form differs from the posted one: the name is under "name" and the caller's
        // data stays nested under "data", with null kept as JSON null.
        var records = FailedRecords(app);
        Assert.Equal(["ubid", "patcher_update"], records.Select(r => (string)r["name"]!));
        Assert.Equal(JTokenType.Null, records[0]["data"]!.Type);
        Assert.Equal("close", (string)records[1]["data"]!["button"]!);
        // The stored time is the one the event was created with, not the moment the sending
        // failed.
        Assert.Equal(batch[1].time, (string)records[1]["time"]!);
        // The ids are stored too, so a later attempt sends each event under the id it had the
        // first time.
        Assert.Equal(batch.Select(e => e.logId), records.Select(r => (string)r["log_id"]!));
        Assert.Contains(app.Engine.Errors, e => e.Contains("2 events kept for the next batch"));
    }

    /// <summary>
    /// A 204 answer has no body, so delivery has to be judged by the status alone.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(201)]
    [InlineData(204)]
    public void AnyTwoHundredAnswerCountsAsDeliveredAndEmptiesTheFile(int status)
    {
        using var server = new CollectionServer();
        server.Statuses.Enqueue(status);
        using var app = new SenderApp(server.Host);

        app.Run(QLLogSender.SendEventLog(Events("start_app", "ubid")));

        Assert.Single(server.Posts);
        Assert.False(File.Exists(app.FailedFile));
        Assert.Empty(app.Engine.Errors);
    }

    [Fact]
    public void KeptEventsGoFirstKeepTheirTextsAndLeaveTheFileOnceSent()
    {
        using var server = new CollectionServer();
        using var app = new SenderApp(server.Host);
        // Kept texts that look like dates stay exactly as written, and a record kept before events had ids gets one.
        app.WriteFailedFile("""
            {"failed_event": [
              {"name": "kept1", "time": "2024-01-02 03:04:05", "data": null, "log_id": "aaaa"},
              {"name": "kept2", "time": "2024-01-02T03:04:06Z", "data": {"msg": "first_connection_failed", "at": "2024-01-02T03:04:06+09:00"}},
              {"name": "kept3", "time": "2024-01-02 03:04:07", "data": {"stime": 12}}
            ]}
            """);
        // Only the first post meets the 500; the second run finds no queued status and is
        // accepted.
        server.Statuses.Enqueue(500);

        app.Run(QLLogSender.SendEventLog(Events("new1", "new2")));

        var stored = FailedRecords(app);
        Assert.Equal(["kept1", "kept2", "kept3", "new1", "new2"], stored.Select(r => (string)r["name"]!));
        var ids = stored.Select(r => (string)r["log_id"]!).ToList();
        Assert.Equal("aaaa", ids[0]);
        // "kept2" and "kept3" had no id in the file, so they were given new ones that differ from
        // each other and from the rest.
        Assert.Equal(5, ids.Distinct().Count());

        app.Run(QLLogSender.SendEventLog(Events("new3")));

        // The server records a post even when it answers 500, so the failed attempt can be
        // compared with the second one.
        var first = server.Posts.First();
        var resent = server.Posts.Last();
        // Three kept events and the two new ones that failed with them go ahead of the latest, six
        // in one post.
        Assert.Equal(["kept1", "kept2", "kept3", "new1", "new2", "new3"], resent.EventNames);
        var log = (JArray)resent.Data["log"]!;
        // The same ids as the failed attempt, so the server can tell the events were sent before.
        Assert.Equal(((JArray)first.Data["log"]!).Select(e => (string)e["log_id"]!), log.Take(5).Select(e => (string)e["log_id"]!));
        // Json.NET by default turns ISO-looking strings into date tokens, and casting those back
        // to string gives a different text. The exact match shows that no such conversion happened
        // on the way through the file and the post.
        Assert.Equal("2024-01-02T03:04:06Z", (string)log[1]["time"]!);
        Assert.Equal("2024-01-02T03:04:06+09:00", (string)log[1]["at"]!);
        Assert.Equal("first_connection_failed", (string)log[1]["msg"]!);
        Assert.Equal(12, (int)log[2]["stime"]!);
        Assert.False(File.Exists(app.FailedFile));
    }

    [Fact]
    public void AnEmptyFailedEventsFileIsNoObstacle()
    {
        using var server = new CollectionServer();
        using var app = new SenderApp(server.Host);
        // Empty text is not valid JSON, yet the batch must go out with just its own event and the
        // file must be gone afterwards.
        app.WriteFailedFile("");

        app.Run(QLLogSender.SendEventLog(Events("start_app")));

        Assert.Equal(["start_app"], Assert.Single(server.Posts).EventNames);
        Assert.False(File.Exists(app.FailedFile));
    }

    /// <summary>
    /// The first four rows are unusable as a whole: cut short, not JSON, without the key, or with
    /// an object where the array belongs. In the last row the array is fine, so only "good" is
    /// sent, and the bare 5, the record without a name and the one with a numeric name are dropped.
    /// </summary>
    [Theory]
    [InlineData("{\"failed_event\": [", new string[0], true)]
    [InlineData("not json at all", new string[0], true)]
    [InlineData("{\"other\": []}", new string[0], true)]
    [InlineData("{\"failed_event\": {\"name\": \"x\"}}", new string[0], true)]
    [InlineData("{\"failed_event\": [{\"name\": \"good\", \"time\": \"2024-01-02 03:04:05\", \"data\": null}, 5, {\"time\": \"x\"}, {\"name\": 7}]}", new[] { "good" }, false)]
    public void ABrokenFailedEventsFileDoesNotStopTheBatch(string stored, string[] readable, bool movedAside)
    {
        using var server = new CollectionServer();
        using var app = new SenderApp(server.Host);
        app.WriteFailedFile(stored);

        app.Run(QLLogSender.SendEventLog(Events("start_app")));

        // Whatever could be read still goes first, in the same post as the new event.
        Assert.Equal(readable.Append("start_app"), Assert.Single(server.Posts).EventNames);
        Assert.False(File.Exists(app.FailedFile));
        Assert.Contains(app.Engine.Errors, e => e.Contains(QLLogSender.failedEventLogListFile));
        // A file that cannot be read at all is kept beside, for a person to look at; bad records alone are dropped.
        var aside = Directory.GetFiles(Path.GetDirectoryName(app.FailedFile)!, QLLogSender.failedEventLogListFile + ".unreadable-*");
        Assert.Equal(movedAside ? 1 : 0, aside.Length);
        if (movedAside) Assert.Equal(stored, File.ReadAllText(aside[0]));

        // The next failure writes a clean file again.
        server.Statuses.Enqueue(500);
        app.Run(QLLogSender.SendEventLog(Events("ubid")));
        // Only the latest event is stored, because "start_app" and any readable kept event were
        // delivered by the first run.
        Assert.Equal(["ubid"], FailedRecords(app).Select(r => (string)r["name"]!));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("huge")]
    public void AFailedEventsFileThatCannotBeReadIsMovedAsideNotDeletedOrWrittenOver(string damage)
    {
        using var server = new CollectionServer();
        using var app = new SenderApp(server.Host);
        if (damage == "folder")
        {
            // The helper is called for its side effect of creating the parent folder. The file is
            // then swapped for a directory of the same name, and the folder inside it later proves
            // that the whole tree was moved.
            app.WriteFailedFile("");
            File.Delete(app.FailedFile);
            Directory.CreateDirectory(Path.Combine(app.FailedFile, "inside"));
        }
        else app.WriteFailedFile("{\"failed_event\": [], \"pad\": \"" + new string('x', (int)KeptFile.MaxBytes) + "\"}");
        long length = damage == "huge" ? new FileInfo(app.FailedFile).Length : 0;

        // The post has to fail so that the sender must write a new kept file at the path the
        // damaged item occupied.
        server.Statuses.Enqueue(500);
        app.Run(QLLogSender.SendEventLog(Events("start_app")));

        // GetFileSystemEntries also finds directories, which GetFiles would miss in the "folder"
        // case.
        var aside = Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(app.FailedFile)!, QLLogSender.failedEventLogListFile + ".unreadable-*"));
        if (damage == "huge") Assert.Equal(length, new FileInfo(aside).Length);
        else Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        // Exactly one error may match, and it must give the new path so that a person can find
        // what was moved.
        Assert.Single(app.Engine.Errors, e => e.Contains("the kept events file") && e.Contains(aside));
        // The failed batch is kept in a clean file of its own.
        Assert.Equal(["start_app"], FailedRecords(app).Select(r => (string)r["name"]!));
    }

    /// <summary>
    /// The first row is muted with a working host, the second is not muted but has an empty host,
    /// so each condition is tested alone.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AMutedBuildOrOneWithoutACollectionHostSendsNothingAndKeepsNothing(bool muted, bool withHost)
    {
        using var server = new CollectionServer();
        using var app = new SenderApp(withHost ? server.Host : "", muted: muted);
        app.WriteFailedFile("""{"failed_event": [{"name": "kept", "time": "2024-01-02 03:04:05", "data": null}]}""");
        var before = File.ReadAllText(app.FailedFile);

        // Start is used in place of Run, so the routine has just two frames to end, which leaves
        // no room for waiting on a request.
        var task = app.Start(QLLogSender.SendEventLog(Events("start_app")));
        app.Engine.Frames(2);

        Assert.True(task.IsDone);
        Assert.Empty(server.Posts);
        // The file must be unchanged: the kept event is not lost and the new one is not added.
        Assert.Equal(before, File.ReadAllText(app.FailedFile));
    }

    [Fact]
    public void TwoBatchesFailingWhileBothInFlightKeepEveryEvent()
    {
        using var server = new CollectionServer();
        // Two failures are queued, one for each batch, since both posts are to fail.
        server.Statuses.Enqueue(500);
        server.Statuses.Enqueue(500);
        using var app = new SenderApp(server.Host);
        app.WriteFailedFile("""{"failed_event": [{"name": "kept", "time": "2024-01-02 03:04:05", "data": null}]}""");

        // Both routines start before either is waited for. The first takes the kept event with it,
        // so the second must not send it again.
        var first = app.Start(QLLogSender.SendEventLog(Events("a1", "a2")));
        var second = app.Start(QLLogSender.SendEventLog(Events("b1")));
        app.Engine.WaitFor(() => first.IsDone && second.IsDone, what: "both batches");

        // Only the batch that started first carried the kept event; the second sent only what the first did not.
        var carried = server.Posts.Select(p => p.EventNames.ToList()).ToList();
        // The posts may arrive in either order, so each expected batch is searched for and not
        // taken by position.
        Assert.Contains(carried, names => names.SequenceEqual(["kept", "a1", "a2"]));
        Assert.Contains(carried, names => names.SequenceEqual(["b1"]));
        // The second failure must add to what the first one stored and not replace it. The kept
        // event appears once, and the order is that in which the batches were started.
        Assert.Equal(["kept", "a1", "a2", "b1"], FailedRecords(app).Select(r => (string)r["name"]!));
    }
}
