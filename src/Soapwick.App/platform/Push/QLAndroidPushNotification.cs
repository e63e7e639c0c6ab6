using System.Collections;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Util;

/// <summary>The device variant: reminders are scheduled with the host's local notifications.</summary>
public class QLAndroidPushNotification : IPushNotification
{
    /// <summary>The reminders go out on the channel the application service registers for its own first-launch
    /// reminders, registered here the same way: one channel for every reminder of the app, so the store's
    /// de-duplication also joins the two series where they fall on the same day.</summary>
    public const string ChannelId = QLAndroidApplication.ChannelId;

    public IEnumerator CorCheckPushNotificationPermission()
    {
        yield return null;
    }

    public void InitPushNotificationModule(bool isEnalbe) { }

    public bool IsPushEnabled() => true;

    public void AddPushNotification(int id, DateTime date, string msg) =>
        QLAndroidApplication.ScheduleReminder(date, msg, [1f, 1f, 1f, 1f]);
}
