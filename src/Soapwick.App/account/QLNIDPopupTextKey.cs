/*
 * Plain compile-time strings with no state or lookup of their own; what reaches a text lookup is
 * the value, not the constant's name, so loginKey passes "sign_in". Because they are const, the
 * compiler copies each value into the assemblies that use it, and those need rebuilding after a
 * change.
 */
namespace Quillon.Nid;

/// <summary>The localisation keys of the account popup and the policy popup.</summary>
public static class QLNIDPopupTextKey
{
    public const string settingPopupKey = "setting_popup";
    public const string loginKey = "sign_in";
    public const string signupKey = "create_account";
    public const string logoutKey = "sign_out";
    public const string myaccountKey = "my_account";
    public const string accountDetailsKey = "account_details";
    public const string descLoginKey = "desc_sign_in";
    public const string descContentLangKey = "desc_content_language";
    public const string policyKey = "policy";
    public const string termsKey = "terms_service";
    public const string oslKey = "open_source_license";
    public const string loginFreeVedioKey = "sign_in_free_video";
    /// <summary>
    /// Differs from the key above only by its "_check" ending, so match whole keys, not prefixes.
    /// </summary>
    public const string loginFreeVedioCheckKey = "sign_in_free_video_check";
    public const string freeVideoCheckKey = "free_video_check";
    public const string temrsPolicyKey = "terms_and_policy";
    /// <summary>
    /// A separate key from "terms_and_policy", which is its prefix.
    /// </summary>
    public const string termsPolicyAppKey = "terms_and_policy_app";
    public const string agreeTermsAppKey = "agree_terms_app";
    public const string agreeTermsKey = "agree_terms";
    public const string agreePolicy = "agree_policy";
    public const string readMoreKey = "read_more";
    public const string checkKey = "check";
}
