using System.Collections;

namespace Quillon.Util;

/// <summary>The platform's side of push consent and local reminders.</summary>
public interface IPushNotification
{
    IEnumerator CorCheckPushNotificationPermission();
    void InitPushNotificationModule(bool isEnalbe);
    bool IsPushEnabled();
    void AddPushNotification(int id, DateTime date, string msg);
}
