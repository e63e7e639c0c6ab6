using System.Globalization;

namespace Soapwick.Platform;

/// <summary>The device locale: a lower-case language code and an upper-case region code (possibly empty).</summary>
public readonly record struct LocaleFacts(string Language, string Country)
{
    /// <summary>From POSIX locale text such as "ko_KR.UTF-8" or "pt_BR@euro"; "C", "POSIX" and empty give English
    /// without a region, as a phone reset to no region would.</summary>
    public static LocaleFacts FromPosix(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new("en", "");
        var s = text.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s is "C" or "POSIX" || s.Length == 0) return new("en", "");
        var parts = s.Split('_', '-');
        string lang = parts[0].ToLowerInvariant();
        string country = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
        if (lang.Length is < 2 or > 3 || !lang.All(char.IsAsciiLetter)) return new("en", "");
        if (!country.All(char.IsAsciiLetterOrDigit)) country = "";
        return new(lang, country);
    }

    /// <summary>From the system's culture and region settings (Windows, macOS): "ko-KR" and Korea give ko and KR;
    /// the invariant culture gives English without a region.</summary>
    public static LocaleFacts FromCulture(CultureInfo culture, RegionInfo? region)
    {
        var lang = culture.TwoLetterISOLanguageName.ToLowerInvariant();
        if (lang is "iv" or "" || !lang.All(char.IsAsciiLetter)) return new("en", "");
        var country = region?.TwoLetterISORegionName.ToUpperInvariant() ?? "";
        return new(lang, country.Length == 2 && country.All(char.IsAsciiLetter) && country != "IV" ? country : "");
    }

    /// <summary>The command line's values where given, else the system's: on Linux the environment, the way the C
    /// library reads it (LC_ALL, then LC_MESSAGES, then LANG); elsewhere the user's culture and region settings.</summary>
    public static LocaleFacts Resolve(string? language, string? country, Func<string, string?> environment, Func<LocaleFacts>? system = null)
    {
        system ??= OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? () => FromPosix(new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(environment).FirstOrDefault(v => !string.IsNullOrEmpty(v)))
            : () => FromCulture(CultureInfo.CurrentUICulture, CurrentRegion());
        var fromEnv = system();
        return new(
            string.IsNullOrWhiteSpace(language) ? fromEnv.Language : language.Trim().ToLowerInvariant(),
            country == null ? fromEnv.Country : country.Trim().ToUpperInvariant());
    }

    static RegionInfo? CurrentRegion()
    {
        try { return RegionInfo.CurrentRegion; }
        catch (ArgumentException) { return null; }
    }
}
