using System.Collections;
using System.Globalization;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Util;

/// <summary>The Android variant: every answer comes from the host through the Java bridge and the host's
/// runtime-permission and local-notification facilities.</summary>
public class QLAndroidApplication : ComponentSingleton<QLAndroidApplication>, IQLApplication
{
    public JavaObject? currentActivity;
    public JavaObject? appContext;
    public JavaObject? application;
    public JavaObject? intent;
    public JavaClass? playerClass;
    public JavaClass? testModeSwitch;
    public static string dataPath = "";
    public static string deepLinkURL = "";

    [ProcessStateReset]
    static void Reset() => (dataPath, deepLinkURL) = ("", "");
    public int nSoftNaviHeight = 0;

    protected override void Awake()
    {
        base.Awake();
        playerClass = new JavaClass(QLNativeManager.PlayerClassName);
        currentActivity = playerClass.GetStatic<JavaObject>("currentActivity");
        appContext = currentActivity.Call<JavaObject>("getApplicationContext");
        application = currentActivity.Call<JavaObject>("getApplication");
        testModeSwitch = new JavaClass("kr.co.quillon.qlpatcher.QLTestMode");
        // GetDataPath returns an empty string until this line has run. The trailing slash lets a
        // file name be appended directly.
        dataPath = Application.PersistentDataPath + "/DLC/gals/";
        intent = currentActivity.Call<JavaObject>("getIntent");
        // The object outlives scene changes, so the Java handles stay usable and resume events
        // keep reaching it.
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        ReadIntent();
        SetSoftNaviInfo();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause) return;
        // A link that reopened the running app arrives as the activity's new intent.
        currentActivity?.Dispose();
        currentActivity = playerClass!.GetStatic<JavaObject>("currentActivity");
        intent?.Dispose();
        intent = currentActivity.Call<JavaObject>("getIntent");
        var before = deepLinkURL;
        ReadIntent();
        if (deepLinkURL.Length == 0 || deepLinkURL == before) return;
        // A new link of this app brings the child to the main menu, whose app-open action acts on it. Any other
        // (javascript:, file:, a web page) means nothing to the menu and must not pull a child out of a game.
        if (!IsOwnLink(deepLinkURL))
        {
            Log.Error("[Error] link \"" + (deepLinkURL.Length > 100 ? deepLinkURL[..100] + "…" : deepLinkURL) + "\" is not a link of this app; ignored");
            deepLinkURL = before;
            return;
        }
        QLLinkArrival.OpenMainMenu();
    }

    static bool IsOwnLink(string link) =>
        Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri) && uri.Scheme == Quillon.Util.EventPopup.QLEventPopupConditionChecker.selfURLScheme;

    void ReadIntent()
    {
        using (intent!.Call<JavaObject>("getExtras")) { }
        // An intent without data gives null, stored as an empty string so that the resume check
        // can read its length.
        deepLinkURL = intent.Call<string>("getDataString") ?? "";
    }

    public void SetSoftNaviInfo()
    {
        using var resources = currentActivity!.Call<JavaObject>("getResources");
        if (IsUseSoftNavi(resources))
        {
            // Android returns identifier 0 for an unknown resource, in which case the height stays
            // 0.
            int id = resources.Call<int>("getIdentifier", "navigation_bar_height", "dimen", "android");
            if (id != 0) nSoftNaviHeight = resources.Call<int>("getDimensionPixelSize", id);
        }
    }

    public bool IsUseSoftNavi(JavaObject resources)
    {
        int id = resources.Call<int>("getIdentifier", "config_showNavigationBar", "bool", "android");
        // Resources without the flag have no soft bar; asking for identifier 0 would fail on the Java side.
        if (id == 0) return false;
        return resources.Call<bool>("getBoolean", id);
    }

    public int GetNaviHeight() => nSoftNaviHeight;

    public string GetDataPath() => dataPath;

    public string GetDeeplinkURL() => deepLinkURL;

    public bool IsTestModeNonMessage() => testModeSwitch!.CallStatic<bool>("IsTestMode", appContext);

    /// <summary>
    /// Shows a toast whenever the answer is true; IsTestModeNonMessage asks the same question
    /// silently.
    /// </summary>
    public bool IsTestMode()
    {
        bool isTest = IsTestModeNonMessage();
        if (isTest) QLNativePopupController.ShowToast("Test mode for Android.", false);
        return isTest;
    }

    /// <summary>
    /// The message decides how PermissionCheck proceeds: camera and storage write have a text to
    /// show before the request, while microphone and storage read have null and are requested at
    /// once.
    /// </summary>
    static (string Permission, string? Message) Mapping(QLPermissionDefine permissionDefine) => permissionDefine switch
    {
        QLPermissionDefine.Camera => (AndroidPermissionString.Camera, Localization.Get("camer_permission_denied")),
        QLPermissionDefine.StorageWrite => (AndroidPermissionString.StorageWrite, Localization.Get("photo_access_denied_msg")),
        QLPermissionDefine.Mic => (AndroidPermissionString.Mic, null),
        QLPermissionDefine.StorageRead => (AndroidPermissionString.StorageRead, null),
        _ => ("", null),
    };

    public void PermissionCheck(QLPermissionDefine permissionDefine, Action<bool> result)
    {
        if (permissionDefine == QLPermissionDefine.Notification) return;
        var (permission, message) = Mapping(permissionDefine);
        var permissions = HostServices.Current.Permissions;
        if (permissions.IsGranted(permission))
        {
            result(true);
            return;
        }
        if (string.IsNullOrEmpty(message))
            StartTask(CorRequest(permission, result));
        else
            QLNativePopupController.ShowPopupCustom("Message", message, null, null, () => StartTask(CorRequest(permission, result)), null);
    }

    static IEnumerator CorRequest(string permission, Action<bool> result)
    {
        var request = HostServices.Current.Permissions.Request(permission);
        yield return request;
        result(request.Granted);
    }

    public bool IsPermission(QLPermissionDefine permissionDefine)
    {
        if (permissionDefine == QLPermissionDefine.Notification) return false;
        return HostServices.Current.Permissions.IsGranted(Mapping(permissionDefine).Permission);
    }

    public const string ChannelId = "default_channel";

    /// <summary>
    /// The text must be exactly fourteen digits, year first and seconds last. Anything else makes
    /// ParseExact throw, and the exception reaches the caller before anything is scheduled.
    /// </summary>
    public void AddLocalPush(int id, string date, string msg) =>
        ScheduleReminder(DateTime.ParseExact(date, "yyyyMMddHHmmss", CultureInfo.CurrentCulture), msg, [0f, 0.58f, 0.92f, 1f]);

    /// <summary>One reminder on the app's one notification channel; the first-launch and the consent series both use it.
    /// The caller's id is not passed on: the host numbers its notifications itself, and its number is returned.</summary>
    internal static int ScheduleReminder(DateTime fireTime, string msg, float[] color)
    {
        var notifications = HostServices.Current.Notifications;
        notifications.RegisterChannel(new NotificationChannel(ChannelId, "default_name", "default_description", NotificationImportance.Default));
        return notifications.Schedule(new LocalNotification
        {
            Title = Application.ProductName,
            Text = msg,
            SmallIcon = "icon_small",
            LargeIcon = "icon_large",
            Color = color,
            FireTime = fireTime,
        }, ChannelId);
    }

    public bool CheckAvailableStorageSpace(long checkSize)
    {
        using var stat = new JavaObject("android.os.StatFs", Application.PersistentDataPath);
        // Block size times available blocks gives free bytes: 4096 × 1000 is 4,096,000. A
        // checkSize of 2,000,000 then passes, since 2,096,000 remains, but 2,048,000 fails because
        // the comparison is strict.
        long free = stat.Call<long>("getBlockSizeLong") * stat.Call<long>("getAvailableBlocksLong");
        // free > 2 × checkSize, without the doubling overflowing for a size beyond half the 64-bit range.
        return free - checkSize > checkSize;
    }
}
