using Newtonsoft.Json.Linq;
using Quillon.Util.EventPopup;
using Quillon.Util.Patcher;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.engagement.EventPopup;

/// <summary>Event entries as the version document serves them, and the history file of the app data folder.</summary>
static class EventPopupFixture
{
    public static readonly DateTime Now = new(2026, 3, 10, 12, 0, 0);

    /// <summary>An alert entry open from 2020 to 2040; <paramref name="extra"/> members replace or add to it.</summary>
    public static JObject Entry(string id, string? extra = null)
    {
        var entry = JObject.Parse($$$"""
            {"event_id": "{{{id}}}", "start_date": "20200101000000", "end_date": "20400101000000", "url": "",
             "expose": {"type": "times", "value": 3},
             "dialog": {"type": "alert", "title": "Title {{{id}}}", "message": "Hello\\nthere", "ok_btn": "Go", "close_btn": "Later"}}
            """);
        if (extra != null)
            foreach (var (key, value) in JObject.Parse(extra)) entry[key] = value;
        return entry;
    }

    public static string HistoryPath => Path.Combine(QLPatcherLocalFileManager.localFolderPath, QLEventPopupHistoryFileManager.strEventHistoryFileName);

    public static void WriteHistory(params (string Id, string NextTime, int Value)[] records) =>
        WriteHistoryText(new JObject
        {
            ["event_history"] = new JArray(records.Select(r => new JObject { ["event_id"] = r.Id, ["next_time"] = r.NextTime, ["expose_value"] = r.Value })),
        }.ToString());

    public static void WriteHistoryText(string text)
    {
        Directory.CreateDirectory(QLPatcherLocalFileManager.localFolderPath);
        File.WriteAllText(HistoryPath, text);
    }

    public static List<(string Id, string NextTime, int Value)> ReadHistory() =>
        ((JArray)JObject.Parse(File.ReadAllText(HistoryPath))["event_history"]!)
        .Select(r => ((string)r["event_id"]!, (string)r["next_time"]!, (int)r["expose_value"]!)).ToList();

    /// <summary>A PNG header of the given size (the pixels are never decoded by the layout).</summary>
    public static byte[] PngOfSize(int width, int height)
    {
        var bytes = (byte[])TinyPng.Bytes.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>The device questions of the checks answered by the test: not in test mode, first start long ago,
    /// only the given schemes installed.</summary>
    public static void Device(bool testMode = false, string? firstOpen = "20250101000000", params string[] installed)
    {
        QLEventPopupConditionChecker.isTestMode = () => testMode;
        QLEventPopupConditionChecker.firstOpenAppTime = () => firstOpen;
        QLEventPopupConditionChecker.detectAppInstalled = s => installed.Contains(s);
    }

    public static Harness Boot(string language = "ko", string country = "KR")
    {
        var h = AppBoot.Boot(AppBoot.RepoContent, language: language, country: country);
        Device();
        return h;
    }
}
