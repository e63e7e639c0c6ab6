using System.Collections;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>The variant for runs without a device: every call is a log line.</summary>
public class QLEditorPushNotification : IPushNotification
{
    public IEnumerator CorCheckPushNotificationPermission()
    {
        Log.Info("[Debug] request notification");
        yield return null;
    }

    public void InitPushNotificationModule(bool isEnalbe) => Log.Info("[Push] init");

    public bool IsPushEnabled() => true;

    public void AddPushNotification(int id, DateTime date, string msg) => Log.Info("[Push]" + id + " date :" + date + " / " + msg);
}
