using Quillon.Util.EngineEditor;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Util;

/// <summary>Starts the hosted messaging and analytics client when the app loads, hooks its token, message and
/// dynamic-link events, and sends analytics events through it.</summary>
public static class QLCloudManager
{
    /// <summary>The client once its dependency check answered available; null before and after a failed check.</summary>
    public static IMessagingClient? app;

    /// <summary>The finished dependency check, for tests to wait on.</summary>
    internal static DependencyCheck? check;

    [StartupEntryPoint(20)]
    public static void InitRuntime()
    {
        Log.Info("QLCloudManager InitRuntime");
        if (!HostServices.IsInstalled)
        {
            Log.Error("[Error] no messaging client on this device");
            return;
        }
        _ = Start(HostServices.Current.Messaging);
    }

    static async Task Start(IMessagingClient client)
    {
        var running = client.CheckAndFixDependencies();
        check = running;
        await running;
        if (running.Status == DependencyStatus.Available)
        {
            app = client;
            client.AnalyticsCollectionEnabled = true;
            client.TokenReceived += QLPushTopicsRegister.OnTokenReceived;
            client.MessageReceived += QLPushTopicsRegister.OnMessageReceived;
            client.DynamicLinkReceived += QLDynamicLinkReciver.OnDynamicLinkRecived;
            // Runs only when the receiver kept the link (it throws for an event without one).
            client.DynamicLinkReceived += _ => QLLinkArrival.OpenMainMenu();
            Log.Info("QLCloudManager: messaging client available");
        }
        else if (running.Status == DependencyStatus.UnavailableDisabled)
        {
            // A device without the client at all (no service configured), not a failure of it.
            Log.Info("QLCloudManager: the messaging client is off on this device");
        }
        else
        {
            Log.Error($"[Error] Could not resolve all messaging dependencies: {running.Status} ({running.Error})");
        }
    }

    static bool IsAmazon => QLSettingAppInfomation.isAndroid && QLSettingAppInfomation.GetCurrentAndroidPlatform() == AndroidPlatform.Amazon;

    public static void SendEventLog(string eventKey, Dictionary<string, object>? diParms)
    {
        if (IsAmazon) return;
        if (app == null)
        {
            Log.Info("[Analytics] " + eventKey + " not sent: the messaging client is not available");
            return;
        }
        var parameters = new List<KeyValuePair<string, object>>();
        if (diParms != null)
        {
            foreach (var (key, value) in diParms)
            {
                object converted = value == null ? ""
                    : DataTypeUtils.IsNumbericType(value.GetType()) ? Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)
                    : DataTypeUtils.IsPrecisionType(value.GetType()) ? Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)
                    : value.ToString() ?? "";
                parameters.Add(new(key, converted));
                Log.Info("[Analytics] " + eventKey + " " + key + " : " + converted);
            }
        }
        else
        {
            Log.Info("[Analytics] " + eventKey);
        }
        app.LogEvent(eventKey, parameters);
    }

    public static void SetScreenView(string screenName)
    {
        if (IsAmazon || app == null) return;
        app.LogEvent("screen_view", [new("screen_name", screenName)]);
    }

    [ProcessStateReset]
    internal static void Reset()
    {
        app = null;
        check = null;
    }
}
