/*
 * Fills the bridge with the Java classes the app can look up, all bound to one DesktopHost. Host
 * values are passed as lambdas, so they are read when the bridge asks and not at registration; a
 * FileSystemStats replaced later is therefore picked up. DesktopPlatform.Install clears the bridge
 * before it calls RegisterAll.
 */
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>The Java classes the desktop answers for, registered with the bridge at start-up.</summary>
public static class DesktopClasses
{
    public const string PlayerClass = KnownClasses.PlayerClass;
    public const string TestModeClass = KnownClasses.TestModeClass;

    internal static void RegisterAll(DesktopHost host)
    {
        JavaBridge.Register(HostClass.Static(PlayerClass, c => c.Field("currentActivity", () => host.Activity)));
        JavaBridge.Register(IntentObject.Class());
        JavaBridge.Register(UriObject.Class());
        JavaBridge.Register(LocaleObject.Class(() => host.Facts.Locale));
        JavaBridge.Register(HostClass.Static("android.os.Build$VERSION", c => c
            .Field("RELEASE", () => host.Facts.OsVersion)
            .Field("SDK_INT", () => 33)));
        JavaBridge.Register(HostClass.Static("android.os.Build", c => c
            .Field("MODEL", () => host.Facts.Model)
            .Field("MANUFACTURER", () => "Desktop")));
        JavaBridge.Register(StatFsObject.Class(() => host.FileSystemStats));
        // Takes exactly one host object: no argument, null or a plain string throws the Java
        // exception. IsTestMode looks for its file at each call, so the answer can change while
        // the program runs.
        JavaBridge.Register(HostClass.Static(TestModeClass, c => c
            .Method("IsTestMode", a => a.Length == 1 && a[0] is HostObject
                ? host.IsTestMode
                : throw new JavaException("java.lang.IllegalArgumentException", "IsTestMode needs the application context"))));
        foreach (var c in AccountSdkClasses.All(host)) JavaBridge.Register(c);
    }
}
