/*
 * Loads a JSON catalogue in two downloads, turns it on demand into banners and icons for one
 * language, and brings single pictures to disk. SetData has to run to its end before m_bannerData
 * or m_iconData is read, because those getters parse m_booklist on first read and keep the result.
 * The more-apps button and page share the one Instance, so a catalogue loaded by either serves
 * both. The loading methods are coroutines and throw no parse error to their caller: failures are
 * logged, and a null m_booklist is the sign that nothing has been loaded.
 */
using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Quillon.Util.EngineEditor;
using Quillon.Util.Patcher;
using Soapwick.Engine;

namespace Quillon.Util.MoreApps;

/// <summary>
/// The catalogue of the maker's other apps, fetched in two steps (a version document naming the catalogue) and
/// cached in the more-apps folder, and the check-and-download of one of its pictures.
/// </summary>
public class MoreAppsDataManager
{
    static MoreAppsDataManager? instance;
    public static string? preScenePath;

    const string versionTail = "/quillon_simplemoreapps_android_googlemarket_phone";
    const string amazonTail = "/quillon_simplemoreapps_android_amazon_phone";
    const string appstoreTail = "/quillon_simplemoreapps_ios_appstore_phone";

    public static string googleURL => QLSettingAppInfomation.Instance.moreAppsBaseUrl + versionTail;
    public static string amazonURL => QLSettingAppInfomation.Instance.moreAppsBaseUrl + amazonTail;
    public static string appstoreURL => QLSettingAppInfomation.Instance.moreAppsBaseUrl + appstoreTail;

    public static readonly Color bannerDefaltColor = new(0.1137255f, 0.7960784f, 0.760784f, 1f);
    public const string versionDataFile = "version_data.json";
    /// <summary>The catalogue has a cache file of its own, so an offline start finds each document where it looks.</summary>
    public const string catalogueDataFile = "catalogue_data.json";

    public JObject? m_booklist;
    public SystemLanguage languageSetting = SystemLanguage.Unknown;
    /// <summary>
    /// Null means not parsed yet. Both lists depend on the catalogue and on languageSetting, so a
    /// change of either has to clear them.
    /// </summary>
    Dictionary<string, QLBannerData>? _bannerData;
    Dictionary<string, QLIconData>? _iconData;

    public static MoreAppsDataManager Instance => instance ??= new MoreAppsDataManager();

    /// <summary>
    /// Every platform other than Amazon gets the Google address.
    /// </summary>
    public static string productionURL =>
        QLSettingAppInfomation.GetCurrentAndroidPlatform() == AndroidPlatform.Amazon ? amazonURL : googleURL;

    public static string localFolderPath => Path.Combine(Application.PersistentDataPath, "hostbridgemoreapps_data");

    /// <summary>
    /// Compared exactly with a catalogue element's "lang" value, so the spelling and case here must
    /// match the documents. The three Chinese settings share one code, and an unlisted language
    /// reads the English entries.
    /// </summary>
    public string languageCode => languageSetting switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => "zh-hans",
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "ko",
        _ => "en",
    };

    /// <summary>
    /// Read while m_booklist is null, this keeps an empty dictionary. SetData clears it only at its
    /// start, so wait for SetData to finish before reading.
    /// </summary>
    public Dictionary<string, QLBannerData> m_bannerData => _bannerData ??= m_booklist == null ? new() : ParseBannerData(m_booklist, languageCode);

    public Dictionary<string, QLIconData> m_iconData => _iconData ??= m_booklist == null ? new() : ParseIconData(m_booklist, languageCode);

    /// <summary>
    /// Replaces m_booklist only once a new catalogue has parsed. After a failed load an earlier
    /// catalogue stays, and its lists are parsed again for the new language.
    /// </summary>
    public IEnumerator SetData(SystemLanguage language)
    {
        if (language == SystemLanguage.Unknown) language = DeviceLanguage.Current;
        languageSetting = language;
        _bannerData = null;
        _iconData = null;
        string? versionText = null, catalogueText = null;
        // C# allows no yield return inside a try that has a catch, so each risky step has its own
        // small try and the fetches stand between them.
        try
        {
            Directory.CreateDirectory(localFolderPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Error] the more-apps folder cannot be made: " + e.Message);
            yield break;
        }
        // Asked once, so both documents take the same route, online or cached.
        bool online = QLPatcherModule.IsEnableInternet();

        yield return Fetch(productionURL, versionDataFile, online, t => versionText = t);
        string? listUrl = null;
        try
        {
            // Expects {"listdata":{"url":"..."}}. A missing document, key or bad JSON all throw
            // here and end in the one catch below.
            listUrl = JObject.Parse(versionText ?? throw new InvalidDataException("no catalogue version document"))["listdata"]!["url"]!.ToString();
        }
        catch (Exception e)
        {
            Log.Error("[Error] more-apps catalogue version document: " + e.Message);
            yield break;
        }
        yield return Fetch(listUrl, catalogueDataFile, online, t => catalogueText = t);
        try
        {
            m_booklist = JObject.Parse(catalogueText ?? throw new InvalidDataException("no catalogue document"));
        }
        catch (Exception e)
        {
            Log.Error("[Error] more-apps catalogue: " + e.Message);
        }
    }

    /// <summary>
    /// An iterator can have no out parameter, so the text goes back through done, called once at
    /// the end, with null for an empty document.
    /// </summary>
    static IEnumerator Fetch(string url, string fileName, bool online, Action<string?> done)
    {
        var manager = new QLPatcherLocalFileManager(url, new FileInfo(Path.Combine(localFolderPath, fileName)));
        if (online)
        {
            var update = manager.RunLocalFileUpdate();
            foreach (var step in Routine.Inline(update)) yield return step;
        }
        else
        {
            // Looked up before the read, so the message below appears only when the read fails and
            // there was no file beforehand.
            bool existed = File.Exists(Path.Combine(localFolderPath, fileName));
            if (!manager.ReadLocalFile() && !existed) Log.Error($"[Error] offline and no cached {fileName}");
        }
        done(manager.localFileText.Length > 0 ? manager.localFileText : null);
    }

    /// <summary>
    /// Unlike SetData alone, this drops the old catalogue first, so a failed refresh leaves
    /// m_booklist null.
    /// </summary>
    public IEnumerator RefreshData(SystemLanguage language)
    {
        m_booklist = null;
        _bannerData = null;
        _iconData = null;
        yield return SetData(language);
    }

    /// <summary>
    /// An element without a "cond" object applies to every language. With {"lang":"ko"} it applies
    /// only when the code is "ko", and a "cond" lacking "lang" matches no language.
    /// </summary>
    static bool Applies(JToken element, string languageCode) =>
        element["cond"] is not JObject cond || cond["lang"]?.ToString() == languageCode;

    /// <summary>
    /// Copies only the fields that are present. A size that is not a whole number leaves 0, and a
    /// JSON null address becomes an empty string; the parsers drop entries with either.
    /// </summary>
    static void ReadFile(QLFileData data, JToken? picture)
    {
        if (picture is not JObject p) return;
        if (p["url"] is { } url) data.url = url.ToString();
        if (p["checksum"] is { } checksum) data.checksum = checksum.ToString();
        if (p["size"] is { } size && long.TryParse(size.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) data.size = n;
    }

    /// <summary>
    /// Works in three passes whose order matters: banners are created, "linkinfo" then adds links
    /// to the ids already there, and incomplete ones are removed last.
    /// </summary>
    public static Dictionary<string, QLBannerData> ParseBannerData(JObject booklist, string languageCode)
    {
        var banners = new Dictionary<string, QLBannerData>();
        foreach (var element in booklist["banners"] as JArray ?? [])
        {
            if (!Applies(element, languageCode) || element["id"]?.ToString() is not { } id) continue;
            var banner = new QLBannerData { color = bannerDefaltColor };
            ReadFile(banner, element["img_banner"]);
            if (element["img_banner"]?["color"]?.ToString() is { } text && Color.TryParseHtml(text, out var color)) banner.color = color;
            // A repeated id replaces the earlier banner, so of two applicable elements the later
            // one wins.
            banners[id] = banner;
        }
        foreach (var element in booklist["linkinfo"] as JArray ?? [])
        {
            if (!Applies(element, languageCode) || element["id"]?.ToString() is not { } id || !banners.TryGetValue(id, out var banner)) continue;
            if (element["urlscheme"] is { } scheme) banner.urlScheme = scheme.ToString();
            if (element["store_id"] is { } store) banner.stordId = store.ToString();
        }
        // Loops over a copy because entries are removed on the way. One missing field drops the
        // whole banner, so a banner that is kept has a picture, a store id and a link.
        foreach (var (id, banner) in banners.ToList())
            if (string.IsNullOrEmpty(banner.url) || string.IsNullOrEmpty(banner.checksum) || string.IsNullOrEmpty(banner.stordId)
                || string.IsNullOrEmpty(banner.urlScheme) || banner.size == 0)
                banners.Remove(id);
        return banners;
    }

    public static Dictionary<string, QLIconData> ParseIconData(JObject booklist, string languageCode)
    {
        var icons = new Dictionary<string, QLIconData>();
        foreach (var element in booklist["icons"] as JArray ?? [])
        {
            if (!Applies(element, languageCode) || element["id"]?.ToString() is not { } id) continue;
            var icon = new QLIconData();
            ReadFile(icon, element["img_icon"]);
            icons[id] = icon;
        }
        foreach (var (id, icon) in icons.ToList())
            if (string.IsNullOrEmpty(icon.url) || string.IsNullOrEmpty(icon.checksum) || icon.size == 0) icons.Remove(id);
        return icons;
    }

    /// <summary>True unless the network counts as not reachable (the patch sequence's network check, which
    /// --network-check-host can make fail).</summary>
    public static bool EnableInternet()
    {
        if (QLPatcherModule.IsEnableInternet()) return true;
        Log.Info("인터넷 상태가 양호하지 않습니다.");
        return false;
    }

    /// <summary>Makes sure the picture is on disk with its catalogue length, downloading it when it is not.</summary>
    public static IEnumerator CheckAndUpdateFile(QLFileData data, string localFolderPath, Action<bool> callback)
    {
        var localPath = MoreAppsButtonManager.GetLocalFilePath(localFolderPath, data.url ?? "");
        if (localPath == null)
        {
            Log.Error("[Error] more-apps picture " + data.url + ": no safe file name in its address");
            callback(false);
            yield break;
        }
        var file = new FileInfo(localPath);
        // Length alone decides. With a catalogue size of 20480, a file of 20480 bytes is used
        // without a request and one of 8192 is downloaded again. A new address gives a new file
        // name, so it is fetched as well.
        if (file.Exists && file.Length == data.size)
        {
            callback(true);
            yield break;
        }
        if (!EnableInternet())
        {
            callback(false);
            yield break;
        }
        // The address cannot be null here, since a null one gives no local path and has already
        // left above.
        using var www = WebRequest.GetFile(data.url!, localPath, timeoutSeconds: 60);
        yield return www;
        var error = www.Error;
        if (error == null && new FileInfo(localPath) is { Exists: true } got && got.Length != data.size)
        {
            // A picture cut short is not kept: the next look downloads it again instead of showing half of it for good.
            error = $"received {got.Length} bytes, the catalogue says {data.size}; not kept";
            // If the delete fails too, the wrong length still makes the next check download the
            // picture again.
            try { File.Delete(localPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error += " (nor deleted: " + e.Message + ")"; }
        }
        if (error != null) Log.Error("[Error] more-apps picture " + data.url + ": " + error);
        callback(error == null);
    }

    /// <summary>
    /// Dropping the instance drops its catalogue and parsed lists with it.
    /// </summary>
    [ProcessStateReset]
    internal static void Reset()
    {
        instance = null;
        preScenePath = null;
    }
}
