using System.Collections;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>Forwards to the platform's push implementation and schedules the reminder series once in the app's life.</summary>
public class PushNotificationManager
{
    public const string LOCAL_PUSH_ADD_KEY = "local_push_add_key";

    /// <summary>Day offsets of the reminder series, in order; their ids count from 1.</summary>
    public static readonly int[] reminderDays = [1, 2, 3, 7, 14];

    public IPushNotification Implementation;

    public PushNotificationManager() => Implementation = new QLAndroidPushNotification();

    public void InitRemotePushNotification(bool isEnable) => Implementation.InitPushNotificationModule(isEnable);

    public void SettingBaseLocalNotification()
    {
        if (StoredSettings.HasKey(LOCAL_PUSH_ADD_KEY)) return;
        var now = DateTime.Now;
        for (int i = 0; i < reminderDays.Length; i++)
        {
            int day = reminderDays[i];
            var fireDate = DateTimeUtils.SetHWSDateTime(now.AddDays(day), 9, 0, 0);
            var message = Localization.Get("local_noti_day") + day;
            try
            {
                AddLocalPushNotification(i + 1, fireDate, message);
            }
            catch (Exception e)
            {
                // The flag stays unset, so the whole series is handed over again at the next start; the store
                // keeps each reminder once, so those already scheduled are not doubled.
                Log.Error(e.Message);
                throw new InvalidOperationException("Faild register local notification", e);
            }
        }
        StoredSettings.SetInt(LOCAL_PUSH_ADD_KEY, 1);
        StoredSettings.Save();
    }

    public void AddLocalPushNotification(int id, DateTime fireDate, string fireMsg) => Implementation.AddPushNotification(id, fireDate, fireMsg);

    public IEnumerator CorCheckPushNotificationPermission()
    {
        yield return Implementation.CorCheckPushNotificationPermission();
    }
}
