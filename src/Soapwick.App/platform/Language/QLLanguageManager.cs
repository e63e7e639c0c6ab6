/*
 * Resolves the contents language from the value set in this process, then the stored one, then the
 * device language if usable, else the default. Once a choice is stored, later changes of the
 * device language no longer affect it. Assignments pass the same usability check and update both
 * the store and the static field. GetLanguageCode stands apart: it maps a language to its code and
 * touches no settings.
 */
using System.Globalization;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>The contents language (which song videos and menu title are used): one of the usable languages, decided
/// on first read from the device language and kept in the stored settings.</summary>
public class QLLanguageManager : Component
{
    const string ContentsLanguageKey = "contentsLanguage";
    /// <summary>
    /// Marks an absent key; 0 could not, because it is a real language value (index 0 gives "af").
    /// </summary>
    const int Missing = -999;

    public static SystemLanguage defaltLanguage = SystemLanguage.English;
    public static List<SystemLanguage> usableLanguages =
        [SystemLanguage.Korean, SystemLanguage.English, SystemLanguage.Spanish, SystemLanguage.Portuguese];
    public static SystemLanguage? contentslLanguage;

    public static SystemLanguage ContentsLanguage
    {
        get
        {
            if (contentslLanguage is SystemLanguage set) return set;
            int stored = StoredSettings.GetInt(ContentsLanguageKey, Missing);
            if (stored != Missing) return (SystemLanguage)stored;
            var device = DeviceLanguage.Current;
            // Usability is tested before Chinese variants are merged, so a variant passes only if
            // the list holds that very value.
            var chosen = IsUsableLanguage(device) ? Normalize(device) : defaltLanguage;
            StoredSettings.SetInt(ContentsLanguageKey, (int)chosen);
            StoredSettings.Save();
            return (SystemLanguage)StoredSettings.GetInt(ContentsLanguageKey, (int)chosen);
        }
        set
        {
            if (!IsUsableLanguage(value))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "'{0}'은 설정할 수 있는 언어가 아닙니다.", value));
                return;
            }
            var lang = Normalize(value);
            StoredSettings.SetInt(ContentsLanguageKey, (int)lang);
            contentslLanguage = lang;
            StoredSettings.Save();
        }
    }

    // Every Chinese variant is kept as the one Chinese value.
    static SystemLanguage Normalize(SystemLanguage language) =>
        LanguageCode.GetCode(language) == "zh" ? SystemLanguage.Chinese : language;

    public static bool IsUsableLanguage(SystemLanguage language) => usableLanguages.Contains(language);

    public static string GetLanguageCode(SystemLanguage language)
    {
        if (language == SystemLanguage.Unknown)
        {
            language = DeviceLanguage.Current;
            if (language == SystemLanguage.Unknown) return "en";
        }
        if (language == SystemLanguage.SerboCroatian) return "en";
        // Values outside the code table, or with a null entry in it, end up as "en".
        return LanguageCode.GetCode(language) ?? "en";
    }

    [ProcessStateReset]
    internal static void Reset()
    {
        defaltLanguage = SystemLanguage.English;
        usableLanguages = [SystemLanguage.Korean, SystemLanguage.English, SystemLanguage.Spanish, SystemLanguage.Portuguese];
        // The stored setting is untouched, so the next read takes it from there.
        contentslLanguage = null;
    }
}
