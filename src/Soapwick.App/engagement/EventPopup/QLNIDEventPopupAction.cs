using Quillon.Util;
using Quillon.Util.EventPopup;
using Soapwick.Engine;

namespace Quillon.Nid;

/// <summary>
/// Account pages opened by own-scheme links of event popups. The account wrapper hands over its sign-in page,
/// sign-up page and sign-in state when it starts; until it has, such a link is logged and nothing opens.
/// </summary>
public static class QLNIDEventPopupAction
{
    public static Action? onLoginPage;
    public static Action? onSignupPage;
    public static Func<bool>? isAuthorized;

    [StartupEntryPoint(30)]
    public static void RegistAction() => QLEventPopupAction.selfURLSchemeAction = NIDAction;

    public static void NIDAction(string bindURL)
    {
        if (bindURL.Contains("action=loginpopup", StringComparison.Ordinal)) OpenLoginPage();
        else if (bindURL.Contains("action=signuppopup", StringComparison.Ordinal)) OpenSignupPage();
    }

    /// <summary>True when a parent is signed in to the account service.</summary>
    public static bool IsAuthorized() => isAuthorized?.Invoke() ?? false;

    public static void OpenLoginPage() => Open(onLoginPage, "sign-in");

    public static void OpenSignupPage() => Open(onSignupPage, "sign-up");

    static void Open(Action? page, string what)
    {
        if (page == null)
        {
            Log.Info($"Event popup: the account {what} page is not available in this build; nothing opened");
            return;
        }
        page();
    }

    [ProcessStateReset]
    internal static void Reset()
    {
        onLoginPage = null;
        onSignupPage = null;
        isAuthorized = null;
    }
}
