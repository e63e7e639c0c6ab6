using System.Collections;
using System.Globalization;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>The app-wide service: runs the first-open actions at start-up and hands the app its platform variant.</summary>
public class QLApplication : ComponentSingleton<QLApplication>
{
    /// <summary>Start-up entry points run in this order: this one, then the messaging client's runtime (20), then the
    /// event-popup actions (30), so the service exists before anything that sends events.</summary>
    public const int InitOrder = 10;

    public IQLApplication? application;
    /// <summary>Set by the main menu once it has run its app-open action.</summary>
    public bool isFirstOpenToday = false;

    static readonly int[] localNotiDays = [1, 2, 3];

    [StartupEntryPoint(InitOrder)]
    public static void InitApplication()
    {
        Log.Info(Instance.SceneObject.Name + " is init.");
    }

    protected override void Start()
    {
        // The desktop build runs the Android variant over the host bridge.
        application = QLAndroidApplication.Instance;
        AppFirstOpen();
    }

    public void AppFirstOpen()
    {
        try
        {
            Quillon.Nid.QLNIDWrapper.OnGetRefreshToken();
            Quillon.Nid.QLNIDWrapper.OnStatus();
            Quillon.Nid.QLNIDWrapper.OnCheckGeoIP();
            StartTask(QLLogSender.SendEventLog("start_app", new Dictionary<string, string>()));
            if (StoredSettings.GetInt("isFirstOpenApp") == 0)
            {
                StartTask(QLLogSender.SendEventLog("ubid", null));
                StartTask(SettingLocalNotification());
                StoredSettings.SetInt("isFirstOpenApp", 1);
                StoredSettings.Save();
                StoredSettings.SetString("isFirstOpenAppTime", DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));
                StoredSettings.Save();
            }
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public IEnumerator SettingLocalNotification()
    {
        SettingLocalNoti();
        yield return null;
    }

    public void SettingLocalNoti()
    {
        if (!QLLanguageManager.IsUsableLanguage(DeviceLanguage.Current)) return;
        foreach (var d in localNotiDays)
        {
            try
            {
                var date = DateTime.Now.AddDays(d).ToString("yyyyMMdd", CultureInfo.InvariantCulture) + "090000";
                var text = Localization.Get("local_noti_day") + d;
                application!.AddLocalPush(d, date, text);
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                throw new InvalidOperationException("Faild register local notification", e);
            }
        }
    }
}
