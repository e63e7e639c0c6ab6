using Quillon.Dev;
using Quillon.NID;
using Quillon.Util;
using Quillon.Util.EngineEditor;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Nid;

/// <summary>
/// The app's entry to accounts. Every page that leaves the app (sign-in, sign-up, profile, policy and terms)
/// passes the network check, the country check and the parental gate first; answers refresh the account popup.
/// The event popup's "action=loginpopup" and "action=signuppopup" links call <see cref="OnLoginPage"/> and
/// <see cref="OnSignupPage"/>.
/// </summary>
public static class QLNIDWrapper
{
    public const string privacyPolicyPath = "/L/9397/";
    public const string termsPath = "/L/9401/";
    public const string termsAppPath = "/L/9403/";
    public const string NotAvailableMessage = "Not available in your country.";
    const float ClickVolume = 0.7f;

    /// <summary>Licence pages of the iPhone and the Android store builds (build settings).</summary>
    public static string olsLink => QLSettingAppInfomation.Instance.olsLink;
    public static string olsLinkAOS => QLSettingAppInfomation.Instance.olsLinkAOS;

    /// <summary>Hands a page to the system's browser; the desktop platform's link opener unless replaced.</summary>
    public static Action<string> OpenUrl = HostServices.OpenUrlOrLog;

    static bool geoCheckRunning;

    /// <summary>Gives the event popups' own-scheme links ("action=loginpopup", "action=signuppopup") the sign-in
    /// and sign-up pages and the sign-in state; run once at start, after the popups' actions are registered.</summary>
    [StartupEntryPoint(QLEventPopupActionOrder + 1)]
    public static void ConnectEventPopupLinks()
    {
        QLNIDEventPopupAction.onLoginPage = OnLoginPage;
        QLNIDEventPopupAction.onSignupPage = OnSignupPage;
        QLNIDEventPopupAction.isAuthorized = QLNIDUtils.IsAuthorized;
    }

    const int QLEventPopupActionOrder = 30;

    public static bool IsAvailable()
    {
        ClickSound();
        if (!QLNIDUtils.IsEnableInternet()) return false;
        if (QLNIDUtils.isAvailableCountry) return true;
        // A start without network never got its answer: ask again, so the next tap can pass once the answer is in.
        if (!QLNIDUtils.hasGeoAnswer && !geoCheckRunning) OnCheckGeoIP();
        ShowInvailableCountry();
        return false;
    }

    public static void ShowInvailableCountry() => QLNativePopupController.ShowPopupCustom("", NotAvailableMessage, null, null, () => { }, null);

    public static void OnLoginPage()
    {
        if (IsAvailable()) KidsLock.Open(CallbackLogin, DeviceLanguage.Current);
    }

    public static void CallbackLogin(bool result)
    {
        if (!result) return;
        NimboID.Login(answer =>
        {
            if (answer.Success) QLNIDUtils.ActionFirstLogin();
            else Log.Info("Login: " + answer.Error);
            RefreshInfoPopup();
        });
    }

    public static void OnSignupPage()
    {
        if (IsAvailable()) KidsLock.Open(CallbackSignup, DeviceLanguage.Current);
    }

    public static void CallbackSignup(bool result)
    {
        if (!result) return;
        NimboID.Signup(answer =>
        {
            if (!answer.Success) Log.Info("Signup: " + answer.Error);
            RefreshInfoPopup();
        });
    }

    public static void OnShowProfilePage()
    {
        if (IsAvailable()) KidsLock.Open(CallbackShowProfile, DeviceLanguage.Current);
    }

    public static void CallbackShowProfile(bool result)
    {
        if (result) NimboID.ShowProfilePage(_ => { });
    }

    public static void OnLogout() => NimboID.Logout(_ =>
    {
        SyncCustom();
        RefreshInfoPopup();
    });

    public static void OnCheckGeoIP()
    {
        geoCheckRunning = true;
        NimboID.CheckGeoIP(answer =>
        {
            geoCheckRunning = false;
            QLNIDUtils.SetGeoIP(answer.Available);
            if (string.IsNullOrEmpty(answer.Exception)) QLNIDUtils.hasGeoAnswer = true;
            Log.Info("Available: " + answer.Available);
            Log.Info("Error: " + answer.Exception);
            Log.Info("CountryCode: " + answer.CountryCode);
        });
    }

    public static void OnGetRefreshToken() => NimboID.PerformActionWithFreshTokens(answer =>
    {
        Log.Info("OnGetRefreshToken !!");
        Log.Info("success = " + answer.Success);
    });

    public static void OnStatus()
    {
        Log.Info("NimboID isAuthorized : " + NimboID.IsAuthorized);
        Log.Info("NimboID email : " + NimboID.UserEmail);
        Log.Info("NimboID user id : " + NimboID.UserId);
    }

    public static void OpenPrivacyPolicy() => OpenAfterGate(PageLink(privacyPolicyPath));
    public static void OpenTerms() => OpenAfterGate(PageLink(termsPath));
    public static void OpenTermsApp() => OpenAfterGate(PageLink(termsAppPath));
    public static void OpenOLS() => OpenAfterGate(olsLinkAOS);

    /// <summary>A hook for builds that copy the account state elsewhere after a logout; this one does nothing.</summary>
    public static void SyncCustom() { }

    /// <summary>A page of the short-link host in the device's language.</summary>
    public static string PageLink(string path) =>
        QLSettingAppInfomation.Instance.shortLinkHost.TrimEnd('/') + path + "?lang=" + (LanguageCode.GetCode(DeviceLanguage.Current) ?? "en");

    static void OpenAfterGate(string url) => KidsLock.Open(ok => { if (ok) OpenUrl(url); }, DeviceLanguage.Current);

    static void RefreshInfoPopup() => SceneObject.FindWithTag(QLNIDInfoPopup.PopupTag)?.GetComponent<QLNIDInfoPopup>()?.ChangeStatusLogin();

    static void ClickSound() =>
        QLSoundManager.Instance.PlaySound(ListDataManager.GetResourceCommonBasePath(ResourceTypes.SOUND) + "mover", ClickVolume);

    [ProcessStateReset]
    internal static void Reset()
    {
        OpenUrl = HostServices.OpenUrlOrLog;
        geoCheckRunning = false;
    }
}
