/*
 * Exercises the event popup history: how it is saved to and read from a JSON file, and how closing
 * a popup changes the record of its event. Tests that need old records place them on disk with
 * WriteHistory, then call the static file manager or QLEventPopupHistoryUpdate, and check either
 * the loaded dictionary or the file as read back by Saved. The history classes are static, so the
 * order of reads and saves inside a test matters.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quillon.Dev;
using Quillon.Util.EventPopup;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.engagement;

public sealed class QLEventPopupHistoryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so every case
    /// gets its own booted engine and disposes it afterwards.
    /// </summary>
    readonly Harness engine;

    public QLEventPopupHistoryTests()
    {
        engine = Harness.Boot();
    }

    public void Dispose() => engine.Dispose();

    string HistoryFile => Path.Combine(engine.DataDir, "my_app_data", QLEventPopupHistoryFileManager.strEventHistoryFileName);

    void WriteHistory(string text)
    {
        // The folder has to be created first, because File.WriteAllText does not create missing
        // directories.
        Directory.CreateDirectory(Path.GetDirectoryName(HistoryFile)!);
        File.WriteAllText(HistoryFile, text);
    }

    static string Records(params (string id, string next, int expose)[] records) =>
        new JObject
        {
            ["event_history"] = new JArray(records.Select(r =>
                new JObject { ["event_id"] = r.id, ["next_time"] = r.next, ["expose_value"] = r.expose })),
        }.ToString();

    static JObject Entry(string id, string type, int value) =>
        new() { ["event_id"] = id, ["url"] = "", ["expose"] = new JObject { ["type"] = type, ["value"] = value } };

    /// <summary>The file as (id, next time, count), in file order.</summary>
    List<(string, string, int)> Saved() =>
        ((JArray)JObject.Parse(File.ReadAllText(HistoryFile))["event_history"]!)
        .Select(r => ((string)r["event_id"]!, (string)r["next_time"]!, (int)r["expose_value"]!)).ToList();

    /// <summary>
    /// Uses the same 14-digit form as next_time, so "20250310100000" is 10 March 2025, 10:00:00.
    /// </summary>
    static DateTime At(string text) => DateTime.ParseExact(text, "yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    [Fact]
    public void WithoutAFileEveryEventCountsAsNeverShown()
    {
        // A missing file gives false and an empty dictionary, not an exception or null.
        Assert.False(QLEventPopupHistoryFileManager.ReadEventHistoryFile());
        Assert.Empty(QLEventPopupHistoryFileManager.diReadHistory);
    }

    [Fact]
    public void ASavedFileIsIndentedWithTheThreeKeysAndReadsBack()
    {
        // Records gather over both calls before the save: the second call replaces "a" and leaves
        // "b" in place.
        QLEventPopupHistoryFileManager.CreateSaveHistoryList([new("a", "20250101100000", 2), new("b", "20250101110000", 0)]);
        // A second record of "a" replaces the first.
        QLEventPopupHistoryFileManager.CreateSaveHistoryList([new("a", "20250102100000", 1)]);
        Assert.True(QLEventPopupHistoryFileManager.SaveEventHistoryFile());

        var text = File.ReadAllText(HistoryFile);
        // Parsing and writing again with indentation gives identical text only if the file was
        // indented that way already.
        Assert.Equal(JToken.Parse(text).ToString(Formatting.Indented), text);
        Assert.Equal(["event_id", "next_time", "expose_value"],
            ((JObject)JObject.Parse(text)["event_history"]![0]!).Properties().Select(p => p.Name));

        Assert.True(QLEventPopupHistoryFileManager.ReadEventHistoryFile());
        var read = QLEventPopupHistoryFileManager.diReadHistory;
        // The keys are sorted before comparing because a dictionary promises no order.
        Assert.Equal(["a", "b"], read.Keys.Order());
        Assert.Equal(("20250102100000", 1), (read["a"]!.GetEventNextTime(), read["a"]!.GetEventExposeValue()));
        Assert.Equal("b", read["b"]!.GetEventID());
    }

    /// <summary>
    /// The rows are a syntax error, a missing event_history key and an event_id that occurs twice.
    /// A duplicate inside the file rejects the whole file, whereas a duplicate passed to
    /// CreateSaveHistoryList replaces the earlier record.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"other\": []}")]
    [InlineData("{\"event_history\": [{\"event_id\": \"a\", \"next_time\": \"x\", \"expose_value\": 1}, {\"event_id\": \"a\", \"next_time\": \"y\", \"expose_value\": 2}]}")]
    public void ABrokenHistoryFileIsMovedAsideAndCountsAsNoHistory(string text)
    {
        WriteHistory(text);
        Assert.False(QLEventPopupHistoryFileManager.ReadEventHistoryFile());
        Assert.Empty(QLEventPopupHistoryFileManager.diReadHistory);
        Assert.False(File.Exists(HistoryFile));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(HistoryFile)!, "event_history.json.unreadable-*"));
        // The moved file must hold the same text, so nothing of the broken history is lost.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(engine.Errors, e => e.Contains("event popup history"));
    }

    [Fact]
    public void AnUnconvertibleRecordIsLoggedAndLeftOutSoItsEventCountsAsNeverShown()
    {
        WriteHistory("""
            {"event_history": [{"event_id": "bad", "next_time": "20250101000000", "expose_value": "many"},
                               {"event_id": "good", "next_time": "20250101000000", "expose_value": 2}]}
            """);

        // One bad record does not fail the read: "many" cannot become a number, so only that
        // record is dropped and the result is still true.
        Assert.True(QLEventPopupHistoryFileManager.ReadEventHistoryFile());
        var read = QLEventPopupHistoryFileManager.diReadHistory;
        Assert.False(read.ContainsKey("bad"));
        Assert.Equal(2, read["good"]!.GetEventExposeValue());
        Assert.Contains(engine.Errors, e => e.StartsWith("Make event history exception : ", StringComparison.Ordinal));
        // Closing it starts from the entry's own value.
        Assert.Equal(2, QLEventPopupHistoryUpdate.MakeClosedRecord(Entry("bad", "times", 3), false, DateTime.Now).GetEventExposeValue());
    }

    /// <summary>
    /// All rows close at 10:00. "times" takes one off the count and waits an hour, with OK or
    /// without; "until_ok" also waits an hour but changes the count only on OK, to 0. "period" with
    /// value 1 waits three hours and keeps the count, and "always" is due again at the closing time
    /// itself.
    /// </summary>
    [Theory]
    // type, entry value, count in the history (-1: none), OK pressed, expected next time, expected count
    [InlineData("times", 3, -1, false, "20250310110000", 2)]
    [InlineData("times", 3, 1, true, "20250310110000", 0)]
    [InlineData("until_ok", 5, -1, false, "20250310110000", 5)]
    [InlineData("until_ok", 5, 4, true, "20250310110000", 0)]
    [InlineData("period", 1, -1, true, "20250310130000", 1)]
    [InlineData("period", 1, 7, false, "20250310130000", 7)]
    [InlineData("always", 2, -1, true, "20250310100000", 2)]
    public void AClosedPopupsRecordFollowsItsExposeType(string type, int value, int recorded, bool isOK, string nextTime, int count)
    {
        // Without a record the count comes from the entry. With one, the recorded count wins, as
        // in the "period" row that keeps 7 and not 1.
        if (recorded >= 0) WriteHistory(Records(("e1", "20250101000000", recorded)));

        var record = QLEventPopupHistoryUpdate.MakeClosedRecord(Entry("e1", type, value), isOK, At("20250310100000"));

        Assert.Equal(("e1", nextTime, count), (record.GetEventID(), record.GetEventNextTime(), record.GetEventExposeValue()));
    }

    [Fact]
    public void ATimesEntryClosedThreeTimesOnThreeDaysHasNoShowingsLeft()
    {
        var entry = Entry("e1", "times", 3);
        foreach (var day in new[] { "20250310100000", "20250311100000", "20250312100000" })
        {
            // The checks re-read the file before every app open.
            QLEventPopupHistoryFileManager.ReadEventHistoryFile();
            // Each save is the next day's starting point, so the count goes 3, 2, 1, 0. The shown
            // record is kept even though the list of served entries is empty.
            QLEventPopupHistoryUpdate.SaveClosedPopup(entry, false, [], At(day));
        }
        Assert.Equal([("e1", "20250312110000", 0)], Saved());
    }

    [Fact]
    public void TheSaveKeepsTheShownRecordAndTheOldRecordsOfTheEntriesStillServedOnly()
    {
        WriteHistory(Records(("failedWithRecord", "20250101000000", 1), ("shown", "20250101000000", 2),
            ("passedNotShown", "20250101000000", 3), ("noLongerServed", "20250101000000", 4)));
        // The entry values differ from the recorded counts, so a count taken from the wrong source
        // would show up in the result.
        var served = new[] { Entry("failedWithoutRecord", "times", 1), Entry("failedWithRecord", "times", 9), Entry("shown", "times", 5),
            Entry("passedNotShown", "times", 7) };

        QLEventPopupHistoryUpdate.SaveClosedPopup(Entry("shown", "times", 5), true, served, At("20250310100000"));

        // "shown" goes from its recorded 2 to 1 and comes first. The two other served entries with
        // records keep their old time and count, "failedWithoutRecord" gains no record, and
        // "noLongerServed" is dropped.
        Assert.Equal([("shown", "20250310110000", 1), ("failedWithRecord", "20250101000000", 1), ("passedNotShown", "20250101000000", 3)], Saved());
    }

    [Fact]
    public void AShownEntryWithoutExposeWritesNothing()
    {
        var entry = JObject.Parse("""{"event_id": "e1", "url": ""}""");
        // The exception has to come before any writing, since the next check expects no file at
        // all.
        Assert.Throws<InvalidDataException>(() => QLEventPopupHistoryUpdate.SaveClosedPopup(entry, true, [], DateTime.Now));
        Assert.False(File.Exists(HistoryFile));
    }
}
