using System.Globalization;
using Soapwick.Engine;

namespace Quillon.Util.EngineEditor;

/// <summary>Access to the build settings record and what is derived from it: app and store ids, device class,
/// patch version URL.</summary>
public static class QLSettingAppInfomation
{
    // The desktop program stands in for the Android phone, so the Android rules of the ids apply.
    public static bool isAndroid = true;

    static QLProjectAppSettings? instance;
    public static DeviceType deviceType = DeviceType.Unknown;
    public static string patcherUrl = "";

    public static QLProjectAppSettings Instance
    {
        get
        {
            if (instance == null)
            {
                instance = Resources.Load<QLProjectAppSettings>(QLProjectAppSettings.assetName);
                if (instance == null)
                {
                    // Without the record the build still runs, with the record's defaults and empty ids.
                    Log.Error($"[Error] build settings \"{QLProjectAppSettings.assetName}\" not found; using defaults");
                    instance = new QLProjectAppSettings();
                }
            }
            return instance;
        }
    }

    public static AndroidPlatform GetCurrentAndroidPlatform() => Instance.AndroidPlatform;

    public static string GetAppId()
    {
        if (!isAndroid) return Instance.appId_appstore;
        return Instance.AndroidPlatform == AndroidPlatform.Amazon ? Instance.appId_amazon : Instance.appId_googlemarket;
    }

    public static string GetstoreId() =>
        Instance.AndroidPlatform == AndroidPlatform.Amazon ? Instance.storeId_amazon : Instance.storeId_googlemarket;

    public static DeviceType GetdeviceType
    {
        get
        {
            if (deviceType == DeviceType.Unknown) deviceType = Measure(Screen.Width, Screen.Height);
            return deviceType;
        }
    }

    internal static DeviceType Measure(int width, int height)
    {
        if (width <= 1000) return DeviceType.Phone;
        float longSide = Math.Max(width, height), shortSide = Math.Min(width, height);
        return longSide / shortSide < 1.6161617f ? DeviceType.Tablet : DeviceType.Phone;
    }

    public static string GetPatcherUrl()
    {
        var type = GetdeviceType;
        string baseUrl;
        try
        {
            baseUrl = TestMode() ? Instance.patcherTestBaseUrl : Instance.patcherBaseUrl;
        }
        catch (Exception ex)
        {
            Log.Info("QLApplication exception : " + ex.Message);
            baseUrl = Instance.patcherTestBaseUrl;
        }
        patcherUrl = string.Format(CultureInfo.InvariantCulture, "{0}/{1}_{2}", baseUrl, GetAppId(), type == DeviceType.Tablet ? "tablet" : "phone");
        return patcherUrl;
    }

    /// <summary>Whether the build runs against the test services; replaced in tests to check the fallback.</summary>
    internal static Func<bool> TestMode = AskTestMode;

    // Not there yet counts as an error of asking, as a missing platform object would be on the phone.
    internal static bool AskTestModeForTests() => AskTestMode();

    static bool AskTestMode() => (QLApplication.Instance.application ?? throw new InvalidOperationException("the application service has no platform variant yet")).IsTestMode();

    [ProcessStateReset]
    internal static void Reset()
    {
        instance = null;
        deviceType = DeviceType.Unknown;
        patcherUrl = "";
        isAndroid = true;
        TestMode = AskTestMode;
    }
}
