/*
 * Presents the host's locale as a Java object; getDefault calls the supplied function and makes a
 * new object each time.
 */
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>java.util.Locale: the device locale from the command line or the environment.</summary>
sealed class LocaleObject : HostObject
{
    public LocaleObject(LocaleFacts locale) : base("java.util.Locale")
    {
        Method("getCountry", _ => locale.Country);
        Method("getLanguage", _ => locale.Language);
        // Language ko with country KR gives ko_KR; an empty country gives ko, without the
        // underscore.
        Method("toString", _ => locale.Country.Length > 0 ? $"{locale.Language}_{locale.Country}" : locale.Language);
    }

    public static HostClass Class(Func<LocaleFacts> locale) => HostClass.Static("java.util.Locale", c => c
        .Method("getDefault", _ => new LocaleObject(locale())));
}
