/*
 * Finds the popup's child groups by name, binds their buttons to QLNIDWrapper actions and fills in
 * localized texts. Awake runs SettingPopupInfo, which looks up the groups, binds everything and
 * then lets ChangeStatusLogin show the parts that fit the sign-in state. ChangeStatusLogin runs
 * again when the app resumes. Children missing from the layout are skipped, and exceptions during
 * setup are logged, so the popup still opens.
 */
using System.Numerics;
using Quillon.Dev;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Nid;

/// <summary>
/// The account information popup ("PopupLoginInfo_landscape", opened by the main menu's info button): the signed-in
/// parent's e-mail and profile button, or the sign-in and sign-up buttons; the policy, licence, terms and logout
/// links; and the contents-language drop-down. Sign-in state is asked each time it is shown.
/// </summary>
public class QLNIDInfoPopup : BasePopup
{
    public const string PopupTag = "NIDPopup";
    // A half turn about x: the arrow points up while the list is open.
    static readonly Quaternion ArrowOpen = new(1, 0, 0, 0);
    static readonly Quaternion ArrowClosed = Quaternion.Identity;
    const float ClickVolume = 0.7f;

    /// <summary>
    /// The four groups are filled by SettingPopupInfo and stay null when the layout lacks them,
    /// hence the null checks at each use.
    /// </summary>
    public Transform? groupLogin;
    public Transform? groupLogout;
    public Transform? groupLabel;
    public Transform? groupWeblink;

    protected override void Awake()
    {
        base.Awake();
        SettingPopupInfo();
        try
        {
            if (Transform.Find("popup_dim")?.SceneObject.GetComponent<RectTransform>() is { } dim)
            {
                // Screen pixels divided by the canvas scale give canvas units: 1280 pixels at
                // scale 2 become 768, a fifth more than the screen's width. A scale of zero or
                // less is replaced by 1 to keep the division valid.
                float scale = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;
                if (scale <= 0) scale = 1f;
                dim.SizeDelta = new Vector2(Screen.Width * 1.2f / scale, Screen.Height * 1.2f / scale);
            }
        }
        catch (Exception ex)
        {
            Log.Error("[Exception]" + ex.Message);
        }
    }

    public override void SettingPopupInfo()
    {
        try
        {
            groupLogin = Transform.Find("group_login");
            groupLogout = Transform.Find("group_logout");
            groupLabel = Transform.Find("group_label");
            groupWeblink = Transform.Find("group_weblink");
            // Needs the four lookups above, since it binds buttons inside those groups.
            SettingGroup();
            ChangeStatusLogin();
        }
        catch (Exception ex)
        {
            Log.Error("[Exception]" + ex.Message);
        }
    }

    void SettingGroup()
    {
        Bind(Transform.Find("btn_close"), OnClickClose);
        SettingLabelText();
        SettingGroupLogin();
        SettingGroupLogout();
        SettingGroupWeblink();
    }

    public void SettingLabelText()
    {
        SetText(Transform.Find("popup_title"), QLNIDPopupTextKey.settingPopupKey);
        SetText(groupLabel?.Find("label_login"), QLMembershipUtils.IsAuthorized() ? QLNIDPopupTextKey.myaccountKey : QLNIDPopupTextKey.descLoginKey);
        SetText(groupLabel?.Find("label_language"), QLNIDPopupTextKey.descContentLangKey);
    }

    public void SettingGroupLogin()
    {
        var button = groupLogin?.Find("btn_myinfo");
        Bind(button, QLNIDWrapper.OnShowProfilePage);
        // A null e-mail, as when nobody is signed in, shows as empty text.
        if (button?.Find("txt_id")?.SceneObject.GetComponent<Text>() is { } id) id.Value = Quillon.NID.NimboID.UserEmail ?? "";
    }

    public void SettingGroupLogout()
    {
        BindWithText(groupLogout, "btn_login", "txt_login", QLNIDPopupTextKey.loginKey, QLNIDWrapper.OnLoginPage);
        BindWithText(groupLogout, "btn_signup", "txt_signup", QLNIDPopupTextKey.signupKey, QLNIDWrapper.OnSignupPage);
    }

    public void SettingGroupWeblink()
    {
        BindWithText(groupWeblink, "btn_policy", "txt_policy", QLNIDPopupTextKey.policyKey, QLNIDWrapper.OpenPrivacyPolicy);
        BindWithText(groupWeblink, "btn_license", "txt_license", QLNIDPopupTextKey.oslKey, QLNIDWrapper.OpenOLS);
        BindWithText(groupWeblink, "btn_terms", "txt_terms", QLNIDPopupTextKey.termsKey, QLNIDWrapper.OpenTerms);
        BindWithText(groupWeblink, "btn_logout", "txt_logout", QLNIDPopupTextKey.logoutKey, QLNIDWrapper.OnLogout);
    }

    public void ChangeStatusLogin()
    {
        // Asked once, so that the groups and links switch together: signed in shows the account
        // group and the logout link, signed out the sign-in group and the terms link.
        bool signedIn = QLMembershipUtils.IsAuthorized();
        Log.Info("isAuthorized : " + signedIn);
        groupLogin?.SceneObject.SetActive(signedIn);
        groupWeblink?.Find("btn_logout")?.SceneObject.SetActive(signedIn);
        groupLogout?.SceneObject.SetActive(!signedIn);
        groupWeblink?.Find("btn_terms")?.SceneObject.SetActive(!signedIn);
        // The e-mail may have been unknown when the popup was first set up, so it is read again
        // now.
        if (signedIn) SettingGroupLogin();
        SettingLabelText();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The user may have signed in or out while the app was in the background.
        if (!paused) ChangeStatusLogin();
    }

    public void ChangeDropdownArrowStatus(bool state)
    {
        // The sound plays for opening and closing alike, even if the layout has no arrow.
        QLSoundManager.Instance.PlaySound(ListDataManager.GetResourceCommonBasePath(ResourceTypes.SOUND) + "mover", ClickVolume);
        if (Transform.Find("language_dropdown/Arrow") is { } arrow) arrow.LocalRotation = state ? ArrowOpen : ArrowClosed;
    }

    /// <summary>The close button: hides the popup at once and removes it half a second later.</summary>
    public void OnClickClose() => ClosePopup();

    static void BindWithText(Transform? group, string buttonName, string textName, string key, Action action)
    {
        // A null group or button passes through as null, and Bind and SetText then do nothing.
        var button = group?.Find(buttonName);
        Bind(button, action);
        SetText(button?.Find(textName), key);
    }

    static void Bind(Transform? target, Action action)
    {
        if (target?.SceneObject.GetComponent<Button>() is not { } button) return;
        // Binding happens more than once, for example on each resume while signed in; without the
        // clearing, one click would run the action several times.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    static void SetText(Transform? target, string key)
    {
        // The text is looked up now and stored as a plain string, so after a language change it
        // stays as it is until this runs again.
        if (target?.SceneObject.GetComponent<Text>() is { } text) text.Value = Localization.Get(key);
    }
}
