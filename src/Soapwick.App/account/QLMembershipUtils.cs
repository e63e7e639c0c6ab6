using Quillon.NID;
using Soapwick.Engine;

namespace Quillon.Nid;

/// <summary>The twin of QLNIDUtils, with a country flag of its own that nothing sets: network, sign-in state (asked
/// each time), first login.</summary>
public static class QLMembershipUtils
{
    public const string FirstLoginKey = QLNIDUtils.FirstLoginKey;

    public static bool _isAvailableCountry;
    public static bool isAvailableCountry => _isAvailableCountry;

    // The checks are those of QLNIDUtils; only the country flag is this class's own.
    public static bool CheckNetworkState() => QLNIDUtils.CheckNetworkState();

    /// <summary>Offline counts as signed out, without asking the SDK.</summary>
    public static bool IsAuthorized() => QLNIDUtils.IsAuthorized();

    public static bool IsFirstLogin() => QLNIDUtils.IsFirstLogin();

    public static void ActionFirstLogin() => QLNIDUtils.ActionFirstLogin();

    public static bool IsEnableInternet() => QLNIDUtils.IsEnableInternet();

    public static void SetGeoIP(bool state)
    {
        _isAvailableCountry = state;
        Log.Info("Set Geo IP : " + state);
    }

    [ProcessStateReset]
    internal static void Reset() => _isAvailableCountry = false;
}
