using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>
/// The device's system language. The program sets the localisation table's current language from the device
/// locale (--lang or the environment); this reads it back as a language value, so both always agree.
/// </summary>
public static class DeviceLanguage
{
    static readonly Dictionary<string, SystemLanguage> byCode = BuildCodes();

    public static SystemLanguage Current =>
        EngineRuntime.Current == null ? SystemLanguage.English : FromCode(Localization.CurrentLanguage);

    /// <summary>A two-letter (or locale) code such as "ko", "pt-BR" or "zh_TW"; Unknown when no language has it.</summary>
    public static SystemLanguage FromCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return SystemLanguage.Unknown;
        var c = code.Trim().Replace('_', '-').ToLowerInvariant();
        if (c is "zh-tw" or "zh-hk" or "zh-hant") return SystemLanguage.ChineseTraditional;
        if (c.StartsWith("zh", StringComparison.Ordinal)) return SystemLanguage.ChineseSimplified;
        if (c is "ro" || c.StartsWith("ro-", StringComparison.Ordinal)) return SystemLanguage.Romanian;
        if (c is "nb" or "nn") return SystemLanguage.Norwegian;
        int dash = c.IndexOf('-');
        var lang = dash < 0 ? c : c[..dash];
        return byCode.TryGetValue(lang, out var l) ? l : SystemLanguage.Unknown;
    }

    static Dictionary<string, SystemLanguage> BuildCodes()
    {
        var map = new Dictionary<string, SystemLanguage>(StringComparer.Ordinal);
        foreach (var l in Enum.GetValues<SystemLanguage>())
            if (LanguageCode.GetCode(l) is { } code && !map.ContainsKey(code)) map[code] = l;
        return map;
    }
}
