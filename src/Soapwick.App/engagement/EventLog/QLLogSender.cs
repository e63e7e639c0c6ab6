using System.Collections;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quillon.Util.EngineEditor;
using Quillon.Util.Patcher;
using Soapwick.Engine;
using Soapwick.Platform;

namespace Quillon.Util;

/// <summary>
/// Sends usage events to the collection server, one POST per batch with a fixed record of the device and the app.
/// A batch that fails is kept in the failed-events file and carried by the next batch. Callers start a sending
/// routine as a frame task on a long-lived component and never wait for it.
/// </summary>
public static class QLLogSender
{
    const string urlPath = "/q.php";
    const string contentType = "application/x-www-form-urlencoded";
    public const string failedEventLogListFile = "send_failed_event.json";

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

    /// <summary>Sends the events as one batch, followed by any kept from failed batches.</summary>
    public static IEnumerator SendEventLog(List<QLEventLog> eventLogList)
    {
        if (!isUserDataSetted) SetUserData();
        if (QLSettingAppInfomation.Instance.MuteEventLog) yield break;
        // A build without a collection host is treated like a muted one: there is nowhere to send, and keeping
        // the events would only grow the failed-events file at every start.
        if (string.IsNullOrEmpty(QLSettingAppInfomation.Instance.logHostUrl))
        {
            Log.Info("Event log: the build settings name no collection host; " + eventLogList.Count + " events not sent");
            yield break;
        }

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
        };
        // Taken before the first wait, so a batch started later in the same frame finds no file.
        var batch = new List<QLEventLog>(eventLogList);
        batch.AddRange(TakeFailedLog());
        request["log"] = new JArray(batch.Select(e => e.ToLogEntry()));

        // The collection server reads the raw text after "data=", so the JSON is not percent-encoded.
        using var www = WebRequest.Post(url, "data=" + request.ToString(Formatting.Indented), contentType);
        yield return www;
        if (!www.IsNetworkError && www.StatusCode == 200) yield break;

        Log.Error($"[Error] event log not sent (status {www.StatusCode}{(www.Error is null ? "" : ", " + www.Error)}); " +
                  $"{batch.Count} events kept for the next batch");
        // Another batch may have failed while this one was in flight; keep its events too.
        batch.AddRange(TakeFailedLog());
        SaveFailedLog(batch);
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
        id = DesktopPlatform.IsInstalled ? DesktopPlatform.Host.Facts.DeviceId : "";
        device = DesktopPlatform.IsInstalled ? DesktopPlatform.Host.Facts.Model : "";
        app_id = QLSettingAppInfomation.GetstoreId();
        app_ver = Application.Version;
        isUserDataSetted = true;
    }

    /// <summary>Writes the failed-events file from the list, replacing what it held.</summary>
    public static void SaveFailedLog(List<QLEventLog> eventLogList)
    {
        var stored = new JObject { ["failed_event"] = new JArray(eventLogList.Select(e => e.ToStored())) };
        try
        {
            Directory.CreateDirectory(QLPatcherLocalFileManager.localFolderPath);
            FileStore.WriteAllTextAtomic(FailedLogPath, stored.ToString(Formatting.Indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Error] {failedEventLogListFile} not written, {eventLogList.Count} events lost: {e.Message}");
        }
    }

    /// <summary>The events kept in the failed-events file, which is then deleted. An empty file is left alone.</summary>
    static List<QLEventLog> TakeFailedLog()
    {
        var path = FailedLogPath;
        var file = new FileInfo(path);
        if (!file.Exists || file.Length == 0) return [];
        var stored = new List<QLEventLog>();
        try
        {
            var records = JObject.Parse(FileStore.ReadAllText(path))["failed_event"] as JArray
                          ?? throw new InvalidDataException("it has no \"failed_event\" array");
            foreach (var record in records)
            {
                try
                {
                    stored.Add(QLEventLog.FromStored(record as JObject ?? throw new InvalidDataException("not an object")));
                }
                catch (InvalidDataException e)
                {
                    Log.Error($"[Error] a kept event of {failedEventLogListFile} is dropped: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            // Left in place it would stop every later batch from keeping its own events.
            Log.Error($"[Error] {failedEventLogListFile} is unreadable and is dropped: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Error] {failedEventLogListFile} not read: {e.Message}");
            return [];
        }
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept, its events would be sent twice; better to leave them out of this batch.
            Log.Error($"[Error] {failedEventLogListFile} not deleted: {e.Message}");
            return [];
        }
        return stored;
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
        cms_id = lang = country = os = os_ver = id = device = variant = app_id = app_ver = "";
        timezone = 0;
    }
}
