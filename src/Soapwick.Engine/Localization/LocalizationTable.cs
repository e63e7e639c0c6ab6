using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Soapwick.Engine;

/// <summary>
/// Texts by key and language, read from "Localization/strings.json" under the content root:
/// <c>{"key": {"en": "...", "ko": "..."}}</c>. A missing language falls back to English, then to the key itself.
/// </summary>
public sealed class LocalizationTable
{
    public const string FileName = "Localization/strings.json";
    readonly Dictionary<string, Dictionary<string, string>> texts = new(StringComparer.Ordinal);

    public LocalizationTable() { }

    public static LocalizationTable Read(ContentRoot content)
    {
        var table = new LocalizationTable();
        var file = Path.Combine(content.Directory, FileName);
        if (!File.Exists(file)) return table;
        try
        {
            foreach (var entry in JObject.Parse(File.ReadAllText(file)).Properties())
            {
                if (entry.Value is not JObject langs) throw new FormatException($"\"{entry.Name}\" must map languages to texts");
                foreach (var lang in langs.Properties())
                    table.Set(entry.Name, lang.Name, (string?)lang.Value ?? "");
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException)
        {
            Log.Error($"[Error] {file}: {ex.Message}");
        }
        return table;
    }

    /// <summary>The language used when none is given: a two-letter code such as "en" or "ko".</summary>
    public string CurrentLanguage { get; set; } = "en";

    public void Set(string key, string language, string text)
    {
        if (!texts.TryGetValue(key, out var byLang)) texts[key] = byLang = new(StringComparer.OrdinalIgnoreCase);
        byLang[language] = text;
    }

    public bool HasKey(string key) => texts.ContainsKey(key);

    public string Get(string key) => Get(key, CurrentLanguage);

    public string Get(string key, string language)
    {
        if (!texts.TryGetValue(key, out var byLang)) return key;
        if (byLang.TryGetValue(language, out var text)) return text;
        return byLang.TryGetValue("en", out var en) ? en : key;
    }
}

/// <summary>The static face of the running engine's localisation table.</summary>
public static class Localization
{
    static LocalizationTable Table => EngineRuntime.Require().Localization;
    public static string Get(string key) => Table.Get(key);
    public static string Get(string key, string language) => Table.Get(key, language);
    public static string CurrentLanguage { get => Table.CurrentLanguage; set => Table.CurrentLanguage = value; }
}
