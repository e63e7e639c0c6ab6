using System.Collections;
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quillon.Util.EngineEditor;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Util.Patcher;

/// <summary>
/// Reads the version document into <see cref="QLPatchDataContainer"/>, shows the update notice (or sends the user
/// to the store for a forced update), then fetches or reads the CDN list and fills the content list. A malformed
/// document throws out of the routine, which ends the patch sequence that runs it.
/// </summary>
public class QLPatcherDataParsor
{
    public const string strNoticeTitle = "Notice";

    /// <summary>The App Store app page; the store id goes after it.</summary>
    public static string strAppStoreLinkBase = "itms-apps://itunes.apple.com/app/id";

    /// <summary>The build's version name, a plain decimal such as "3" or "3.1"; replaced in tests.</summary>
    internal static Func<string> AppVersionName = () => Application.Version;

    /// <summary>Hands the store link to the system; the desktop platform's URL opener unless replaced.</summary>
    internal static Action<string> OpenUrl = HostServices.OpenUrlOrLog;

    public JObject? joAppVersionFile;

    public IEnumerator ParsingPathcerDataFromText(string versionText)
    {
        if (string.IsNullOrEmpty(versionText))
        {
            Log.Error("[Exception] version text is invailable");
            yield break;
        }
        joAppVersionFile = ParseObject(versionText);
        QLPatchDataContainer.joAppInfo = (JObject)Member(joAppVersionFile, "app_info");
        QLPatchDataContainer.joCdnListData = (JObject)Member(joAppVersionFile, "listdata");
        QLPatchDataContainer.joEventListData = ((JArray)Member(joAppVersionFile, "event")).Select(e => (JObject)e).ToArray();
        QLPatchDataContainer.strAppNotice = (string?)Member(joAppVersionFile, "notice") ?? "";
        QLPatchDataContainer.nAppVersion = (int)Member(joAppVersionFile, "version");

        // Inline rather than nested tasks, so an error in either step ends this routine too.
        var appInfo = ParsingAppInfo();
        foreach (var step in Routine.Inline(appInfo)) yield return step;
        var cdnList = ParsingCDNList();
        foreach (var step in Routine.Inline(cdnList)) yield return step;
    }

    public IEnumerator ParsingAppInfo()
    {
        var appInfo = QLPatchDataContainer.joAppInfo!;
        var notice = (string?)appInfo["notice"] ?? "";
        var forceUpdate = (int)Member(appInfo, "force_update");
        var version = (string?)Member(appInfo, "version") ?? "";

        var serverMajor = int.Parse(version.Split(',', '.')[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        var appMajor = (int)decimal.Truncate(decimal.Parse(AppVersionName(), NumberStyles.Float, CultureInfo.InvariantCulture));
        if (appMajor >= serverMajor) yield break;

        if (forceUpdate != 0)
        {
            QLNativePopupController.ShowPopupCustom(strNoticeTitle, notice, null, null, ActionForceUpdate, null);
        }
        else if (notice.Length == 0)
        {
            yield return null;
            yield break;
        }
        else
        {
            QLNativePopupController.ShowPopupCustom(strNoticeTitle, notice, null, null,
                () => SendUpdateButton("ok"),
                () => SendUpdateButton("close"));
        }
        // The start goes on behind the dialog; its answer arrives later.
        yield return null;
    }

    public void ActionForceUpdate()
    {
        SendUpdateButton("ok");
        var storeId = QLSettingAppInfomation.GetstoreId();
        string link;
        if (QLSettingAppInfomation.isAndroid)
        {
            link = QLSettingAppInfomation.GetCurrentAndroidPlatform() == AndroidPlatform.Amazon
                ? "amzn://apps/android?p=" + storeId
                : "market://details?id=" + storeId;
        }
        else
        {
            link = strAppStoreLinkBase + storeId;
        }
        OpenUrl(link);
        Application.Quit();
    }

    // Fire and forget on the long-lived application service: the sending outlives the title scene.
    static void SendUpdateButton(string button) =>
        QLApplication.Instance.StartTask(QLLogSender.SendEventLog("patcher_update", new Dictionary<string, string> { ["button"] = button }));

    public IEnumerator ParsingCDNList()
    {
        var url = (string?)QLPatchDataContainer.joCdnListData!["url"] ?? "";
        var localFile = new FileInfo(Path.Combine(QLPatcherLocalFileManager.localFolderPath, QLPatcherLocalFileManager.cdnListFileName));
        var manager = new QLPatcherLocalFileManager(url, localFile);
        if (QLPatcherModule.IsEnableInternet())
        {
            var update = manager.RunLocalFileUpdate();
            foreach (var step in Routine.Inline(update)) yield return step;
        }
        else
        {
            manager.ReadLocalFile();
        }
        var create = CreateCdnDataList(manager.GetLocalFileText());
        foreach (var step in Routine.Inline(create)) yield return step;
    }

    public IEnumerator CreateCdnDataList(string cdnListText)
    {
        var root = ParseObject(cdnListText);
        var data = (JObject)Member(root, "data");
        var albumList = data["album_list"];
        if (albumList == null || albumList.Type == JTokenType.Null) yield break;

        var list = new List<QLDLCInfo>();
        foreach (var token in (JArray)albumList)
        {
            var item = (JObject)token;
            var file = (JObject)Member(item, "data");
            list.Add(new QLDLCInfo
            {
                nID = (int)Member(item, "album_item_id"),
                fileSize = (ulong)Member(file, "size"),
                contentsLanguage = (string?)Member(item, "lang") ?? "",
                checksum = (string?)Member(file, "checksum") ?? "",
                downloadURL = (string?)Member(file, "url") ?? "",
            });
        }
        // An empty list keeps what an earlier parse found.
        if (list.Count > 0) QLPatchDataContainer.lstDLCInfo = list.ToArray();
    }

    // Date texts stay as the server wrote them: they are parsed later with their own pattern.
    static JObject ParseObject(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
        var root = JObject.Load(reader);
        if (reader.Read() && reader.TokenType != JsonToken.Comment)
            throw new JsonReaderException("Unexpected text after the document's end");
        return root;
    }

    static JToken Member(JObject obj, string key) =>
        obj[key] ?? throw new KeyNotFoundException($"The server document has no \"{key}\"" + (obj.Path.Length > 0 ? " in " + obj.Path : ""));

    [ProcessStateReset]
    internal static void Reset()
    {
        AppVersionName = () => Application.Version;
        OpenUrl = HostServices.OpenUrlOrLog;
        strAppStoreLinkBase = "itms-apps://itunes.apple.com/app/id";
    }
}
