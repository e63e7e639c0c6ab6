using Soapwick.Engine;

namespace Quillon.Util.EngineEditor;

/// <summary>The build settings record shipped in the resources as "QLSettingAppInfo".</summary>
public class QLProjectAppSettings : SettingsRecord
{
    public static readonly string assetName = "QLSettingAppInfo";

    public bool RequireInternet = true;
    public bool RequireNetworkState = true;
    public bool RequireCamera;
    public bool RequireRecord;
    public bool RequireWriteExternal;
    public bool OptionalInternet;
    public bool OptionalNetworkState;
    public bool OptionalCamera;
    public bool OptionalRecord;
    public bool OptionalWriteExternal;
    public bool MuteEventLog;
    public string appId_amazon = "";
    public string appId_googlemarket = "";
    public string appId_appstore = "";
    public string storeId_amazon = "";
    public string storeId_googlemarket = "";
    public AndroidPlatform AndroidPlatform = AndroidPlatform.Google;

    // Base URLs of the maker's services for this build; the patch URLs have no trailing slash, the link site has one.
    public string patcherBaseUrl = "";
    public string patcherTestBaseUrl = "";
    public string webLinkUrl = "";
    public string linkSiteBaseUrl = "";
    // The event-log collection host, scheme and authority only; the sender adds its path.
    public string logHostUrl = "";
    // The maker's short-link host of the policy and terms pages, and the licence pages of the iPhone and Android builds.
    public string shortLinkHost = "";
    public string olsLink = "";
    public string olsLinkAOS = "";
    // The push service's registration base, an http URL ending in "/"; the app id and "subscribe/" follow it.
    public string pushBaseUrl = "";
    // The more-apps catalogue's version documents live under this base (no trailing slash).
    public string moreAppsBaseUrl = "";
    // The store's web page of an app, its id as the query key "id".
    public string storeDetailsUrl = "";
    // The host whose name resolving counts as online (the maker's main service host); "" means the patch service's.
    public string networkCheckHost = "";
}
