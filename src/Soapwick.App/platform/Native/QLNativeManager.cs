using Soapwick.HostBridge;

namespace Quillon.Util;

/// <summary>Device questions answered by the Android host through the Java bridge. Every handle a call makes is
/// released before it returns.</summary>
public static class QLNativeManager
{
    /// <summary>The engine's Java player class, whose static field holds the current activity.</summary>
    public const string PlayerClassName = KnownClasses.PlayerClass;

    static JavaObject CurrentActivity()
    {
        using var player = new JavaClass(PlayerClassName);
        return player.GetStatic<JavaObject>("currentActivity");
    }

    /// <summary>An ACTION_VIEW intent of the link; the caller releases it.</summary>
    static JavaObject ViewIntent(string urlscheme)
    {
        using var intentClass = new JavaClass("android.content.Intent");
        using var uriClass = new JavaClass("android.net.Uri");
        using var uri = uriClass.CallStatic<JavaObject>("parse", urlscheme);
        return new JavaObject("android.content.Intent", intentClass.GetStatic<string>("ACTION_VIEW"), uri);
    }

    public static bool DetectAppInstalled(string urlscheme)
    {
        using var activity = CurrentActivity();
        using var intent = ViewIntent(urlscheme);
        using var packageManager = activity.Call<JavaObject>("getPackageManager");
        using var found = packageManager.Call<JavaObject>("queryIntentActivities", intent, 0);
        return !found.Call<bool>("isEmpty");
    }

    public static bool DetectAppInstalledAndOpen(string urlscheme)
    {
        try
        {
            using var activity = CurrentActivity();
            using var intent = ViewIntent(urlscheme);
            activity.Call("startActivity", intent);
            return true;
        }
        catch (Exception)
        {
            // No app handles the link, or it is malformed: the caller opens a store page instead.
            return false;
        }
    }

    public static string GetCountryCodeFromNative()
    {
        using var localeClass = new JavaClass("java.util.Locale");
        using var locale = localeClass.CallStatic<JavaObject>("getDefault");
        return locale.Call<string>("getCountry");
    }

    public static string GetLanguageCodeFromNative()
    {
        using var localeClass = new JavaClass("java.util.Locale");
        using var locale = localeClass.CallStatic<JavaObject>("getDefault");
        return locale.Call<string>("getLanguage");
    }

    public static string GetOsVersion()
    {
        using var version = new JavaClass("android.os.Build$VERSION");
        return version.GetStatic<string>("RELEASE");
    }
}
