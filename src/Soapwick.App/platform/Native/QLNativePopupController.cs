using Quillon.Dev;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Util;

/// <summary>The host's own alert dialogs and toasts, and the start-up decision about the permission notice.</summary>
public static class QLNativePopupController
{
    public const string PermissionNoticePath = "PermissionNotice\\Prefabs\\PermissionCanvas";

    public static void ShowPopup(QLNativePopupDesc desc)
    {
        var msg = (desc.msg ?? "").Replace("\\n", "\n");
        var okAction = desc.okAction;
        Action confirm = () =>
        {
            okAction?.Invoke();
            Log.Info("OK");
        };
        var title = desc.title ?? "";
        var btnOk = desc.btnOk ?? "";
        if (desc.cancelAction != null)
        {
            var cancel = desc.cancelAction;
            HostServices.Dialogs.ShowAlert(title, msg, [btnOk, desc.btnCancel ?? ""], i => (i == 0 ? confirm : cancel)());
        }
        else
        {
            HostServices.Dialogs.ShowAlert(title, msg, [btnOk], _ => confirm());
        }
    }

    public static void ShowPopupNormal(string? titleKey, string? msgKey, Action? ok, Action? cancel)
    {
        ShowPopup(new QLNativePopupDesc
        {
            title = string.IsNullOrEmpty(titleKey) ? "" : Localization.Get(titleKey),
            msg = string.IsNullOrEmpty(msgKey) ? "" : Localization.Get(msgKey),
            btnOk = ok != null ? Localization.Get("alert_button_ok") : "",
            btnCancel = cancel != null ? Localization.Get("alert_button_cancel") : "",
            okAction = ok,
            cancelAction = cancel,
        });
    }

    public static void ShowPopupCustom(string? title, string? msg, string? okText, string? cancleText, Action? ok, Action? cancel)
    {
        okText ??= Localization.Get("alert_button_ok");
        cancleText ??= Localization.Get("alert_button_cancel");
        Log.Info(cancleText);
        ShowPopup(new QLNativePopupDesc
        {
            title = title ?? "",
            msg = msg ?? "",
            btnOk = okText,
            btnCancel = cancleText,
            okAction = ok,
            cancelAction = cancel,
        });
    }

    public static void ShowToast(string msg, bool isLong) => HostServices.Dialogs.ShowToast(msg, isLong);

    /// <summary>Called once by the title scene: Korean devices see the permission notice, which moves on to the
    /// main menu itself; every other device goes to the main menu at once.</summary>
    public static void ShowPermissionNotice()
    {
        if (QLNativeManager.GetCountryCodeFromNative() == "KR")
        {
            var template = QLResourceLoader.Load<ObjectTemplate>(PermissionNoticePath);
            if (template != null)
            {
                SceneObject.Instantiate(template);
                return;
            }
            // Without its template the notice cannot move on by itself; do not leave the child on the title.
            Log.Error("[Error] the permission notice is missing; going on to the main menu");
            SceneController.Instance.LoadingScene("MainScene");
        }
        else
        {
            SceneController.Instance.LoadingScene("MainScene");
        }
    }
}
