namespace Quillon.Util;

/// <summary>Codes of the resource loader's "res-&lt;code&gt;" folders and, upper-cased, of the download language.</summary>
public static class LanguageCode
{
    static readonly string?[] codes =
    [
        "af", "ar", "eu", "be", "bg", "ca", "zh", "cs", "da", "nl", "en", "et", "fo", "fi", "fr", "de", "el", "he", "hu", "is",
        "id", "it", "ja", "ko", "lv", "lt", "no", "pl", "pt", "rm", "ru", null, "sk", "sl", "es", "sv", "th", "tr", "uk", "vi",
        "zh", "zh", null,
    ];

    public static string? GetCode(SystemLanguage language)
    {
        int i = (int)language;
        return i >= 0 && i < codes.Length ? codes[i] : null;
    }
}
