using Quillon.Util;
using Quillon.Util.Patcher;
using Soapwick.Engine;

namespace Quillon.Nid;

/// <summary>The twin of QLNIDUtils, with a country flag of its own that nothing sets: network, sign-in state (asked
/// each time), first login.</summary>
public static class QLMembershipUtils
{
    public const string FirstLoginKey = "ql_first_login";

    public static bool _isAvailableCountry;
    public static bool isAvailableCountry => _isAvailableCountry;

    public static bool CheckNetworkState() => QLPatcherModule.IsEnableInternet();

    /// <summary>Offline counts as signed out, without asking the SDK.</summary>
    public static bool IsAuthorized() => CheckNetworkState() && Quillon.NID.NimboID.IsAuthorized;

    public static bool IsFirstLogin() => StoredSettings.GetInt(FirstLoginKey, 0) == 0 && IsAuthorized();

    /// <summary>A hook for what a build does after a parent's first sign-in; this one does nothing.</summary>
    public static void ActionFirstLogin() { }

    public static bool IsEnableInternet()
    {
        if (CheckNetworkState()) return true;
        QLNativePopupController.ShowPopupNormal("", "network_not_connected", () => { }, null);
        return false;
    }

    public static void SetGeoIP(bool state)
    {
        _isAvailableCountry = state;
        Log.Info("Set Geo IP : " + state);
    }

    [ProcessStateReset]
    internal static void Reset() => _isAvailableCountry = false;
}
