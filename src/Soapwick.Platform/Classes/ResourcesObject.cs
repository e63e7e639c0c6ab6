using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>android.content.res.Resources of the system package: the soft navigation bar's resources exist only
/// when a bar is simulated (--navbar PX); without one, their identifiers are 0 as on a device that lacks them.</summary>
sealed class ResourcesObject : HostObject
{
    public const int ShowNavigationBarId = 0x01110092;
    public const int NavigationBarHeightId = 0x01050030;

    public ResourcesObject(int navigationBarHeight) : base("android.content.res.Resources")
    {
        bool hasBar = navigationBarHeight > 0;
        Method("getIdentifier", a =>
        {
            var (name, type, package) = (Arg<string>(a, 0, "getIdentifier"), Arg<string>(a, 1, "getIdentifier"), Arg<string>(a, 2, "getIdentifier"));
            if (!hasBar || package != "android") return 0;
            return (name, type) switch
            {
                ("config_showNavigationBar", "bool") => ShowNavigationBarId,
                ("navigation_bar_height", "dimen") => NavigationBarHeightId,
                _ => 0,
            };
        });
        Method("getBoolean", a => Arg<int>(a, 0, "getBoolean") == ShowNavigationBarId && hasBar
            ? true : throw NotFound(Arg<int>(a, 0, "getBoolean")));
        Method("getDimensionPixelSize", a => Arg<int>(a, 0, "getDimensionPixelSize") == NavigationBarHeightId && hasBar
            ? navigationBarHeight : throw NotFound(Arg<int>(a, 0, "getDimensionPixelSize")));
    }

    static JavaException NotFound(int id) => new("android.content.res.Resources$NotFoundException", $"Resource ID #0x{id:x}");
}
