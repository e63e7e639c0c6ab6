using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quillon.Util.EngineEditor;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Util;

/// <summary>
/// Registers the device with the maker's push service and keeps its subscriptions to the topics of its language,
/// country, time zone and app. The stored topic set is rewritten before the first subscription call and after each
/// one, so a program that quits in the middle of an update still knows every topic that is subscribed.
/// </summary>
public static class QLPushTopicsRegister
{
    public const string baseTopicKey = "ql_topic_";
    public const string topicCountKey = "ql_topic_count";
    /// <summary>A short hash of the token the stored topics were subscribed with (never the token itself): a new
    /// token starts without topics on the service, so the stored ones do not count for it.</summary>
    public const string topicOwnerKey = "ql_topic_owner";

    public static string deviceTokekn = "";
    public static JObject userInfo = new();

    static readonly string[] supportLanguages = ["zh", "ko", "de", "ru", "ms", "es", "en", "vi", "pt", "ar", "hi", "id", "ja", "th", "nl", "fr", "it", "el"];
    static readonly string[] listedCountries = ["TW", "KR", "DE", "RU", "MY", "MX", "US", "VN", "BR", "ES", "AE", "GB", "IN", "ID", "JP", "CN", "TH", "HK", "NL", "FR", "IT", "GR"];
    static readonly string[] eastAsianLanguages = ["zh", "ko", "ja"];
    static readonly string[] perCountryLanguages = ["en", "es", "pt", "zh"];

    static bool isUserInfoFilled;
    static bool isUpdating;
    static bool updateAgain;

    /// <summary>The local zone's offset from UTC now; replaced in tests.</summary>
    internal static Func<TimeSpan> UtcOffset = () => TimeZoneInfo.Local.GetUtcOffset(DateTime.Now);

    /// <summary>The messaging client the topics go through; the platform's unless replaced (tests).</summary>
    internal static Func<IMessagingClient?> Client = () => HostServices.IsInstalled ? HostServices.Current.Messaging : null;

    /// <summary>The running topic update, for tests to wait on.</summary>
    internal static Task? updateTask;

    /// <summary>The messaging client's token event. The device registers (and its topics are brought up to date)
    /// when the first token arrives and again whenever it changes.</summary>
    public static void OnTokenReceived(string token)
    {
        bool changed = token != deviceTokekn;
        deviceTokekn = token;
        if (changed && token.Length > 0) InitUserInfoPush();
    }

    public static void OnMessageReceived(ReceivedMessage message)
    {
        Log.Info("Received a new message from: " + message.From);
    }

    public static void InitUserInfoPush()
    {
        var requestUrl = QLSettingAppInfomation.Instance.pushBaseUrl + QLSettingAppInfomation.GetAppId() + "/subscribe/";
        if (!isUserInfoFilled)
        {
            userInfo["method"] = "fcm";
            userInfo["appname"] = QLSettingAppInfomation.GetAppId();
            userInfo["appversion"] = Application.Version;
            userInfo["deviceuid"] = HostServices.IsInstalled ? HostServices.Current.DeviceId : "";
            userInfo["devicetoken"] = deviceTokekn;
            userInfo["devicename"] = Environment.MachineName;
            userInfo["devicemodel"] = HostServices.IsInstalled ? HostServices.Current.DeviceModel : "";
            userInfo["deviceversion"] = QLNativeManager.GetOsVersion();
            userInfo["language"] = QLNativeManager.GetLanguageCodeFromNative();
            userInfo["timezone"] = (long)UtcOffset().TotalSeconds;
            userInfo["country"] = QLNativeManager.GetCountryCodeFromNative().ToLowerInvariant();
            userInfo["status"] = "active";
            isUserInfoFilled = true;
        }
        else
        {
            // The record is filled once per process, but a changed token must reach the service.
            userInfo["devicetoken"] = deviceTokekn;
        }
        QLApplication.Instance.StartTask(RegisterTokenToServer(requestUrl, userInfo.ToString(Formatting.Indented), Client()?.ReplacedToken));
        RegisterSubscriptTopics();
    }

    public static IEnumerator RegisterTokenToServer(string requestURL, string json, string? replacedToken = null)
    {
        // The body carries the device token, so only the URL is logged.
        Log.Info("request url : " + requestURL);
        // The service gives this device a new token only when it shows the one it had.
        var headers = replacedToken is { Length: > 0 } old ? new[] { KeyValuePair.Create("Authorization", "Bearer " + old) } : null;
        using var request = WebRequest.Post(requestURL, json, "application/json", headers);
        yield return request;
        if (request.IsNetworkError)
        {
            Log.Error("request error :" + request.StatusCode + "-" + request.Error);
        }
        else
        {
            Log.Info("Complete : " + request.StatusCode);
            Log.Info("Respon : " + string.Join(", ", request.ResponseHeaders.Select(h => h.Key + ": " + h.Value)));
        }
    }

    public static void RegisterSubscriptTopics()
    {
        // One update at a time: a token that changes while one runs gets its own update right after it.
        if (isUpdating)
        {
            updateAgain = true;
            return;
        }
        updateTask = Run();

        static async Task Run()
        {
            isUpdating = true;
            try
            {
                do
                {
                    updateAgain = false;
                    try { await InitSubscriptTopics(); }
                    catch (Exception e) { Log.Error("Failed subscript topic : " + e.Message); }
                } while (updateAgain);
            }
            finally { isUpdating = false; }
        }
    }

    /// <summary>The topics of a language code (as the device gives it), a country, a UTC offset and the app.</summary>
    public static List<string> MakeTopicList(string language, string country, long offsetSeconds, string packageId)
    {
        Log.Info("preflang : " + language);
        var parts = language.Split('-');
        var lang = parts[0];
        var langCountry = lang + "-" + country;
        lang = lang switch { "iw" => "he", "in" => "id", _ => lang };
        long hour = offsetSeconds / 3600;

        var topics = new List<string>();
        if (parts.Length == 3)
        {
            langCountry = lang + "-" + parts[2];
            if (lang == "zh") topics.Add("ql_lang_zh-" + parts[1]);
        }
        else if (parts.Length == 2)
        {
            if (parts[1].Length >= 3 && lang == "zh") topics.Add("ql_lang_zh-" + parts[1]);
            else if (parts[1].Length == 2) langCountry = language;
        }
        else if (lang == "zh")
        {
            topics.Add(country is "CN" or "SG" ? "ql_lang_zh-Hans" : "ql_lang_zh-Hant");
        }
        if (!supportLanguages.Contains(lang)) topics.Add("ql_lang_etc");
        if (eastAsianLanguages.Contains(lang)) topics.Add("ql_lang_cjk");
        // A desktop may name no region (LANG unset, "C"): its per-country topics would end in a bare "-" or "_".
        bool hasCountry = country.Length > 0;
        if (perCountryLanguages.Contains(lang) && !langCountry.EndsWith('-')) topics.Add("ql_lang_" + langCountry);
        topics.Add("ql_lang_" + lang);
        if (!listedCountries.Contains(country)) topics.Add("ql_country_etc");
        if (hasCountry) topics.Add("ql_country_" + country);
        topics.Add("ql_tz_" + hour.ToString(CultureInfo.InvariantCulture));
        topics.Add("ql_appid_" + packageId);
        return topics;
    }

    public static async Task InitSubscriptTopics()
    {
        var country = ((string?)userInfo["country"] ?? throw new InvalidOperationException("the device record has no country")).ToUpperInvariant();
        var language = (string?)userInfo["language"] ?? throw new InvalidOperationException("the device record has no language");
        var client = Client() ?? throw new InvalidOperationException("there is no messaging client");
        var newTopics = MakeTopicList(language, country, (long)UtcOffset().TotalSeconds, Application.Identifier);

        var owner = TokenOwner(deviceTokekn);
        var savedTopic = ReadStoredTopics();
        var storedOwner = StoredSettings.GetString(topicOwnerKey, "");
        if (storedOwner.Length > 0 && storedOwner != owner && savedTopic.Count > 0)
        {
            // Subscribed with another token: this one has none of them on the service.
            Log.Info("Stored topics belong to an earlier token; subscribing again");
            savedTopic.Clear();
        }

        var dropTopics = savedTopic.Except(newTopics).Distinct().ToList();
        var registerTopics = newTopics.Except(savedTopic).Distinct().ToList();
        var removeList = new List<string>();
        var willSaveTopic = new List<string>();
        List<string> StillSubscribed() => willSaveTopic.Concat(savedTopic.Except(removeList)).Distinct().ToList();

        WriteStoredTopics(StillSubscribed(), owner);
        foreach (var topic in dropTopics)
        {
            try
            {
                await client.Unsubscribe(topic).Checked;
                Log.Info("Unsubscribe topic : " + topic);
                removeList.Add(topic);
                WriteStoredTopics(StillSubscribed(), owner);
            }
            catch (Exception e)
            {
                Log.Error("Failed unregister topic : " + e.Message);
            }
        }
        foreach (var topic in registerTopics)
        {
            try
            {
                await client.Subscribe(topic).Checked;
                Log.Info("Subscribe topic : " + topic);
                willSaveTopic.Add(topic);
                WriteStoredTopics(StillSubscribed(), owner);
            }
            catch (Exception e)
            {
                Log.Error("Failed register topic : " + e.Message);
            }
        }
        WriteStoredTopics(StillSubscribed(), owner);
    }

    static string TopicKey(int index) => baseTopicKey + index.ToString("00", CultureInfo.InvariantCulture);

    public static List<string> ReadStoredTopics()
    {
        int count = StoredSettings.GetInt(topicCountKey, 0);
        var topics = new List<string>();
        for (int i = 1; i <= count; i++) topics.Add(StoredSettings.GetString(TopicKey(i), ""));
        return topics;
    }

    /// <summary>Replaces the stored set, removing keys beyond its end, and saves.</summary>
    static void WriteStoredTopics(List<string> topics, string owner)
    {
        int old = StoredSettings.GetInt(topicCountKey, 0);
        for (int i = 0; i < topics.Count; i++) StoredSettings.SetString(TopicKey(i + 1), topics[i]);
        for (int i = topics.Count + 1; i <= old; i++) StoredSettings.DeleteKey(TopicKey(i));
        StoredSettings.SetInt(topicCountKey, topics.Count);
        StoredSettings.SetString(topicOwnerKey, owner);
        StoredSettings.Save();
    }

    static string TokenOwner(string token) =>
        token.Length == 0 ? "" : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)))[..16].ToLowerInvariant();

    [ProcessStateReset]
    internal static void Reset()
    {
        deviceTokekn = "";
        userInfo = new JObject();
        isUserInfoFilled = false;
        isUpdating = false;
        updateAgain = false;
        updateTask = null;
        UtcOffset = () => TimeZoneInfo.Local.GetUtcOffset(DateTime.Now);
        Client = () => HostServices.IsInstalled ? HostServices.Current.Messaging : null;
    }
}
