using Quillon.Util;
using Quillon.Util.Patcher;
using Soapwick.Engine;

namespace Quillon.NID;

/// <summary>The small account checks: network, sign-in state (asked of the SDK each time, never kept), first login
/// and the country flag of the geo check.</summary>
public static class QLNIDUtils
{
    public const string FirstLoginKey = "ql_first_login";

    public static bool _isAvailableCountry;
    public static bool isAvailableCountry => _isAvailableCountry;

    /// <summary>True once a geo check has been answered without an error; until then a gated page asks again.</summary>
    public static bool hasGeoAnswer;

    public static bool CheckNetworkState() => QLPatcherModule.IsEnableInternet();

    /// <summary>Offline counts as signed out, without asking the SDK.</summary>
    public static bool IsAuthorized() => CheckNetworkState() && NimboID.IsAuthorized;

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
    internal static void Reset()
    {
        _isAvailableCountry = false;
        hasGeoAnswer = false;
    }
}
