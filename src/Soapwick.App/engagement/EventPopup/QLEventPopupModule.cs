using Newtonsoft.Json.Linq;
using Quillon.Nid;
using Quillon.Util.Patcher;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Util.EventPopup;

/// <summary>
/// The event popup of one app open: runs every event entry of the version document through its checks, shows the
/// first that passes, and on a click logs it, runs its link and updates the history.
/// </summary>
public class QLEventPopupModule
{
    public const int eventPopupExposePeriod = QLEventPopupHistoryUpdate.eventPopupExposePeriod;
    public const int eventPopupDelayNextTimeHour = QLEventPopupHistoryUpdate.eventPopupDelayNextTimeHour;
    public const string selfURLScheme = QLEventPopupConditionChecker.selfURLScheme;

    public QLEventPopupUserData? eventPopupUserData;
    public JObject[]? joOrignEventList;
    public List<QLEventPopupInfo> lstEventPopup = new();
    public List<QLEventPopupInfo> lstPromoEventPopup = new();
    public int nShowIndex = 0;

    /// <summary>Opens a link outside the app; the desktop platform's URL opener unless replaced.</summary>
    public static Action<string> OpenUrl = HostServices.OpenUrlOrLog;

    readonly Component? owner;

    /// <param name="owner">The component that runs the popup's frame tasks (the menu); its scene ends them.</param>
    public QLEventPopupModule(Component? owner = null) => this.owner = owner;

    /// <summary>The drawn popup, once one is shown.</summary>
    public QLEventPopupDraw? Draw { get; private set; }

    public void ShowPopup()
    {
        eventPopupUserData = new QLEventPopupUserData();
        joOrignEventList = QLPatchDataContainer.joEventListData;
        Evaluate();
        DrawPopup();
    }

    /// <summary>Sorts the entries into those that pass and those that fail, in server order.</summary>
    internal void Evaluate()
    {
        foreach (var entry in joOrignEventList ?? [])
        {
            try
            {
                if (entry != null && QLEventPopupEntryTypes.Problems(entry) is { Count: > 0 } wrong)
                    Log.Error($"[Error] event popup entry {entry["event_id"]}: {string.Join("; ", wrong)}");
                var info = new QLEventPopupInfo(entry);
                var checker = new QLEventPopupConditionChecker(info, eventPopupUserData!);
                if (checker.IsValidShow()) lstEventPopup.Add(info);
                else lstPromoEventPopup.Add(info);
            }
            catch (Exception e)
            {
                Log.Error("Parsing json error : " + e.Message);
                break;
            }
        }
    }

    public void DrawPopup()
    {
        if (lstEventPopup.Count == 0) return;
        nShowIndex = 0;
        var dialog = (JObject)(lstEventPopup[0].jtEventPopupDialog
            ?? throw new InvalidDataException($"event {lstEventPopup[0].EventId} has no \"dialog\""));
        Draw = new QLEventPopupDraw(dialog) { taskOwner = owner };
        Draw.onClickPopup += OnClickPopupBtnDefault;
        Draw.onClickPopup += SaveHistory;
        Draw.onClickPopup += OnClickPopupBtnCustom;
        Draw.DrawPopup();
    }

    public void OnClickPopupBtnDefault(bool isOK)
    {
        var shown = lstEventPopup[nShowIndex];
        var eventId = shown.EventId;
        Send("patcher_event", new Dictionary<string, string> { ["event_id"] = eventId, ["button"] = isOK ? "ok" : "close" });
        if (!isOK) return;
        var url = shown.Url;
        if (url.Length == 0) return;
        if (url.Contains(selfURLScheme, StringComparison.Ordinal))
        {
            // Consumes a pending dynamic link, as any deep link does; the account pages pass the gate themselves.
            _ = new QLDeepLinkParser(url);
            if (url.Contains("action=loginpopup", StringComparison.Ordinal)) QLNIDEventPopupAction.OpenLoginPage();
            else if (url.Contains("action=signuppopup", StringComparison.Ordinal)) QLNIDEventPopupAction.OpenSignupPage();
            return;
        }
        // Everything that leaves the app passes the parental gate first.
        KidsLock.Open(passed =>
        {
            if (passed) OpenURL(shown);
            else Log.Info("Event popup " + eventId + ": the parental gate was not passed; nothing opened");
        }, DeviceLanguage.Current);
    }

    public void OpenURL(QLEventPopupInfo showEventPopup)
    {
        var link = showEventPopup.Url;
        var type = "url";
        if (showEventPopup.jtEventPopupCondition is JObject condition && condition["run_installed_app"] != null
            && condition["check_scheme"]?.ToString() is { Length: > 0 } scheme && QLEventPopupConditionChecker.detectAppInstalled(scheme))
        {
            link = scheme;
            type = "scheme";
        }
        if (!IsOpenableLink(link))
        {
            // A phone store's link has a page of the app on the services' store; anything else cannot be opened, and
            // the grown-up who passed the gate is told so.
            if (StorePageOf(link) is { } page)
            {
                Log.Info("[EventPopup] event " + showEventPopup.EventId + ": the store link " + link + " opens the store page " + page);
                link = page;
            }
            else
            {
                Log.Error("[Error] event popup " + showEventPopup.EventId + ": the link \"" + link + "\" is not a web page or one of our apps; not opened");
                NativeDialogs.ShowToast(Localization.Get("link_open_failed"), true);
                return;
            }
        }
        OpenUrl(link);
        Send("patcher_event_ok", new Dictionary<string, string> { ["event_id"] = showEventPopup.EventId, ["type"] = type });
    }

    /// <summary>
    /// The services' store page (the build setting storeDetailsUrl) of the app a phone store's link names: market://
    /// and amzn:// by their "id" or "p", itms-apps:// by its "id…" path piece. Null for any other link, or one without
    /// an app id of letters, digits, ".", "_" and "-".
    /// </summary>
    public static string? StorePageOf(string link)
    {
        var store = Quillon.Util.EngineEditor.QLSettingAppInfomation.Instance.storeDetailsUrl;
        if (store.Length == 0 || !Uri.TryCreate(link, UriKind.Absolute, out var uri)) return null;
        var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
        string? id = uri.Scheme switch
        {
            "market" => query["id"],
            "amzn" => query["p"] ?? query["asin"],
            "itms-apps" or "itms-appss" => uri.Segments.Select(s => s.Trim('/')).LastOrDefault(s => s.StartsWith("id", StringComparison.Ordinal)) ?? query["id"],
            _ => null,
        };
        if (string.IsNullOrEmpty(id) || id.Length > 150 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return null;
        return store + "?id=" + Uri.EscapeDataString(id);
    }

    /// <summary>Web pages, and links of this app or a sibling app ("quillon-" and a number).</summary>
    public static bool IsOpenableLink(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme is "http" or "https") return uri.Host.Length > 0;
        const string prefix = "quillon-";
        return uri.Scheme.StartsWith(prefix, StringComparison.Ordinal) && uri.Scheme.Length > prefix.Length
            && uri.Scheme[prefix.Length..].All(char.IsAsciiDigit);
    }

    public void SaveHistory(bool isOK)
    {
        var shown = lstEventPopup[nShowIndex];
        lstEventPopup.RemoveAt(nShowIndex);
        // Every entry still served keeps its record, those that passed but were not shown too: dropped, a "times"
        // entry would start its count again and show more often than its limit.
        QLEventPopupHistoryUpdate.SaveClosedPopup(shown.joEventPopupOrigin!, isOK,
            (joOrignEventList ?? []).Where(e => e != null), DateTime.Now);
    }

    public void OnClickPopupBtnCustom(bool isOK) { }

    static void Send(string name, Dictionary<string, string> data) =>
        QLApplication.Instance.StartTask(QLLogSender.SendEventLog(name, data));

    [ProcessStateReset]
    internal static void Reset() => OpenUrl = HostServices.OpenUrlOrLog;
}
