using System.Collections;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quillon.Util.EngineEditor;
using Quillon.Util.Patcher;
using Soapwick.Engine;
using Soapwick.HostBridge;
using WebUtility = System.Net.WebUtility;

namespace Quillon.Util;

/// <summary>
/// Sends usage events to the collection server, one POST per batch with a fixed record of the device and the app.
/// Every event is written to the kept-events file before it is sent and leaves it only once the server has
/// answered 2xx for it, so a server that is down, hangs or fails, or a program that ends mid-send, loses nothing;
/// the event's id lets the server keep an event once when an answer was lost and it arrives again. Callers start a
/// sending routine as a frame task on a long-lived component and never wait for it.
/// </summary>
public static class QLLogSender
{
    const string urlPath = "/q.php";
    const string contentType = "application/x-www-form-urlencoded";
    public const string failedEventLogListFile = "send_failed_event.json";

    /// <summary>Largest form body of one batch; the services refuse bodies above 256 KiB by default.</summary>
    internal static int maxBatchBytes = 64 * 1024;
    /// <summary>A batch whose answer has not come by then counts as failed; its events stay kept.</summary>
    internal static double requestTimeoutSeconds = 20;

    /// <summary>The collection endpoint on the log host of the build settings.</summary>
    public static string url => QLSettingAppInfomation.Instance.logHostUrl + urlPath;

    // The fixed record: filled once per process, so a later change of the device language is not seen.
    static bool isUserDataSetted;
    static string cms_id = "";
    static string lang = "";
    static string country = "";
    static int timezone;
    static string os = "";
    static string os_ver = "";
    static string id = "";
    static string device = "";
    static string variant = "";
    static string app_id = "";
    static string app_ver = "";

    // Ids of kept events a running batch carries, so that a batch started meanwhile does not send them too.
    static readonly HashSet<string> inFlight = new();
    // Events that could not be written to the file: sent from memory by the next batch of this run.
    static readonly List<QLEventLog> unkept = new();

    static string FailedLogPath => Path.Combine(QLPatcherLocalFileManager.localFolderPath, failedEventLogListFile);

    /// <summary>Sends one event; <paramref name="data"/> may be null for an event without members.</summary>
    public static IEnumerator SendEventLog(string eventName, Dictionary<string, string>? data)
    {
        var members = data?.ToDictionary(kv => kv.Key, kv => (object)kv.Value);
        yield return SendEventLog(new List<QLEventLog> { new(eventName, members) });
        // Its first access starts the time-spent service, which reports the previous run.
        _ = TimeChecker.Instance;
    }

    public static IEnumerator SendEventLog(QLEventLog eventLog)
    {
        yield return SendEventLog(new List<QLEventLog> { eventLog });
    }

    /// <summary>Keeps the events and sends everything kept, oldest first, in batches below the body limit, until
    /// nothing is left or a batch fails.</summary>
    public static IEnumerator SendEventLog(List<QLEventLog> eventLogList)
    {
        if (!isUserDataSetted) SetUserData();
        if (QLSettingAppInfomation.Instance.MuteEventLog) yield break;
        // A build without a collection host is treated like a muted one: there is nowhere to send, and keeping
        // the events would only grow the kept-events file at every start.
        if (string.IsNullOrEmpty(QLSettingAppInfomation.Instance.logHostUrl))
        {
            Log.Info("Event log: the build settings name no collection host; " + eventLogList.Count + " events not sent");
            yield break;
        }

        Keep(eventLogList);
        int countLimit = int.MaxValue;
        while (true)
        {
            var batch = NextBatch(countLimit);
            if (batch.Count == 0) yield break;
            var body = FormBodyOf(batch);
            if (batch.Count == 1 && Encoding.UTF8.GetByteCount(body) > maxBatchBytes)
            {
                Log.Error($"[Error] event \"{batch[0].name}\" is larger than a batch may be and is dropped");
                Forget(batch);
                continue;
            }

            var www = WebRequest.Post(url, body, contentType, timeoutSeconds: requestTimeoutSeconds);
            foreach (var e in batch) inFlight.Add(e.logId);
            try
            {
                yield return www;
            }
            finally
            {
                // Also when the task is stopped mid-send: the events stay kept and the next batch takes them.
                foreach (var e in batch) inFlight.Remove(e.logId);
                www.Dispose();
            }

            long status = www.StatusCode;
            if (!www.IsNetworkError && status >= 200 && status < 300)
            {
                Forget(batch);
                // After a split, grow back towards whole batches.
                if (countLimit < int.MaxValue / 2) countLimit *= 2;
                continue;
            }
            if (!www.IsNetworkError && (status == 400 || status == 413) && batch.Count > 1)
            {
                // Too large for the server, or one event in it is refused: halve until the batches pass or the one
                // refused event stands alone, so the others are not lost with it.
                countLimit = batch.Count / 2;
                Log.Info($"Event log: a batch of {batch.Count} events was refused (status {status}); sending {countLimit} at a time");
                continue;
            }
            if (!www.IsNetworkError && (status == 400 || status == 413))
            {
                // Sent again it would be refused again, and would hold back every event behind it.
                Log.Error($"[Error] event log refused (status {status}): {www.Text}; event \"{batch[0].name}\" dropped");
                Forget(batch);
                continue;
            }
            Log.Error($"[Error] event log not sent (status {status}{(www.Error is null ? "" : ", " + www.Error)}); " +
                      $"{batch.Count} events kept for the next batch");
            yield break;
        }
    }

    public static void SetUserData()
    {
        cms_id = QLSettingAppInfomation.GetAppId();
        lang = FromNative(QLNativeManager.GetLanguageCodeFromNative, "language");
        country = FromNative(QLNativeManager.GetCountryCodeFromNative, "country").ToLowerInvariant();
        timezone = (int)TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalSeconds;
        bool tablet = QLSettingAppInfomation.GetdeviceType == DeviceType.Tablet;
        // The desktop program stands in for the Android phone; the other store build is the iPhone one.
        if (QLSettingAppInfomation.isAndroid)
        {
            os = "android";
            variant = tablet ? "galtab" : "gals";
        }
        else
        {
            os = "iOS";
            variant = tablet ? "ipad" : "iphone";
        }
        os_ver = FromNative(QLNativeManager.GetOsVersion, "OS version");
        id = HostServices.IsInstalled ? HostServices.Current.DeviceId : "";
        device = HostServices.IsInstalled ? HostServices.Current.DeviceModel : "";
        app_id = QLSettingAppInfomation.GetstoreId();
        app_ver = Application.Version;
        isUserDataSetted = true;
    }

    /// <summary>Writes the kept-events file from the list, replacing what it held; no events, no file.</summary>
    public static void SaveFailedLog(List<QLEventLog> eventLogList)
    {
        if (!TrySave(eventLogList))
            unkept.AddRange(eventLogList.Where(e => !unkept.Any(u => u.logId == e.logId)));
    }

    static bool TrySave(List<QLEventLog> eventLogList)
    {
        try
        {
            if (eventLogList.Count == 0)
            {
                File.Delete(FailedLogPath);
                return true;
            }
            var stored = new JObject { ["failed_event"] = new JArray(eventLogList.Select(e => e.ToStored())) };
            Directory.CreateDirectory(QLPatcherLocalFileManager.localFolderPath);
            FileStore.WriteAllTextAtomic(FailedLogPath, stored.ToString(Formatting.Indented));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Error] {failedEventLogListFile} not written, {eventLogList.Count} events are kept in memory only: {e.Message}");
            return false;
        }
    }

    /// <summary>Adds the events behind the kept ones.</summary>
    static void Keep(List<QLEventLog> events)
    {
        var kept = ReadKept();
        kept.AddRange(events);
        if (!TrySave(kept)) unkept.AddRange(events);
    }

    /// <summary>The oldest kept events that no running batch carries, as many as fit one body.</summary>
    static List<QLEventLog> NextBatch(int countLimit)
    {
        var batch = new List<QLEventLog>();
        int size = Encoding.UTF8.GetByteCount(FormBodyOf(batch));
        foreach (var e in unkept.Concat(ReadKept()))
        {
            if (batch.Count >= countLimit) break;
            if (inFlight.Contains(e.logId) || batch.Any(b => b.logId == e.logId)) continue;
            // An entry's share of the body; the array's indentation and commas are the margin.
            int entrySize = WebUtility.UrlEncode(e.ToLogEntry().ToString(Formatting.Indented)).Length + 64;
            if (batch.Count > 0 && size + entrySize > maxBatchBytes) break;
            batch.Add(e);
            size += entrySize;
        }
        // The estimate is close but not exact; the real body decides.
        while (batch.Count > 1 && Encoding.UTF8.GetByteCount(FormBodyOf(batch)) > maxBatchBytes) batch.RemoveAt(batch.Count - 1);
        return batch;
    }

    /// <summary>Takes sent (or refused) events out of the file and out of memory.</summary>
    static void Forget(List<QLEventLog> sent)
    {
        var ids = sent.Select(e => e.logId).ToHashSet();
        unkept.RemoveAll(e => ids.Contains(e.logId));
        var kept = ReadKept();
        int before = kept.Count;
        kept.RemoveAll(e => ids.Contains(e.logId));
        if (kept.Count != before || kept.Count == 0) TrySave(kept);
    }

    /// <summary>"data=" and the request object as indented JSON, percent-encoded as a form value.</summary>
    static string FormBodyOf(List<QLEventLog> batch)
    {
        var request = new JObject
        {
            ["cms_id"] = cms_id,
            ["lang"] = lang,
            ["country"] = country,
            ["timezone"] = timezone,
            ["os"] = os,
            ["os_ver"] = os_ver,
            ["id"] = id,
            ["device"] = device,
            ["app_ver"] = app_ver,
            ["app_id"] = app_id,
            ["variant"] = variant,
            ["log"] = new JArray(batch.Select(e => e.ToLogEntry())),
        };
        return "data=" + WebUtility.UrlEncode(request.ToString(Formatting.Indented));
    }

    /// <summary>The kept events in the order they were kept. A record of the wrong shape is dropped with a log
    /// line; a file that cannot be read at all is moved aside, so it neither stops sending nor is lost.</summary>
    static List<QLEventLog> ReadKept()
    {
        var path = FailedLogPath;
        var kept = new List<QLEventLog>();
        // One that cannot be read (or a folder in its place, or one past the size of a kept file) is moved aside, never
        // written over or deleted with the events in it.
        if (!KeptFile.TryRead(path, t => t, out string text, "the kept events file")) return kept;
        if (text.Trim().Length == 0) return kept;

        bool changed = false;
        try
        {
            // Times and other texts are kept as they were written, never re-read as dates.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            var records = JObject.Load(reader)["failed_event"] as JArray
                          ?? throw new InvalidDataException("it has no \"failed_event\" array");
            foreach (var record in records)
            {
                try
                {
                    kept.Add(QLEventLog.FromStored(record as JObject ?? throw new InvalidDataException("not an object"), out var hadId));
                    changed |= !hadId;
                }
                catch (Exception e) when (e is InvalidDataException or FormatException or InvalidCastException)
                {
                    Log.Error($"[Error] a kept event of {failedEventLogListFile} is dropped: {e.Message}");
                    changed = true;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            KeptFile.MoveAside(path, e.Message, "the kept events file");
            return kept;
        }
        // Ids given to records kept before events had them must be stored, or each attempt would send new ones.
        if (changed) TrySave(kept);
        return kept;
    }

    static string FromNative(Func<string> ask, string what)
    {
        try
        {
            return ask() ?? "";
        }
        catch (Exception e)
        {
            Log.Error($"[Error] the device's {what} is not known: {e.Message}");
            return "";
        }
    }

    [ProcessStateReset]
    internal static void Reset()
    {
        isUserDataSetted = false;
        inFlight.Clear();
        unkept.Clear();
        maxBatchBytes = 64 * 1024;
        requestTimeoutSeconds = 20;
        cms_id = lang = country = os = os_ver = id = device = variant = app_id = app_ver = "";
        timezone = 0;
    }
}
