using System.Text.Json;
using Quillon.Util;

namespace Soapwick.App.Tests.core.Resources;

/// <summary>A key missing from the table shows as the key itself (a dialog reading "camer_permission_denied"), so
/// every key the app asks for has a text in each contents language.</summary>
public class LocalizedTextsTests
{
    static readonly string[] keys =
    [
        "exit_program", "local_noti_day", "camer_permission_denied", "photo_access_denied_msg", "alert_button_ok",
        "alert_button_cancel", "terms_and_policy", "check", "agree_policy", "agree_terms", "agree_terms_app", "read_more",
        "link_open_failed",
    ];

    public static TheoryData<string, string> KeysByLanguage()
    {
        var data = new TheoryData<string, string>();
        foreach (var key in keys)
            foreach (var language in QLLanguageManager.usableLanguages)
                data.Add(key, QLLanguageManager.GetLanguageCode(language));
        return data;
    }

    static readonly JsonElement table =
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppBoot.RepoContent, "Localization", "strings.json"))).RootElement;

    [Theory]
    [MemberData(nameof(KeysByLanguage))]
    public void Every_key_the_app_asks_for_has_a_text_in_every_contents_language(string key, string language)
    {
        Assert.True(table.TryGetProperty(key, out var texts), $"no \"{key}\" in the table");
        Assert.True(texts.TryGetProperty(language, out var text), $"\"{key}\" has no {language} text");
        Assert.False(string.IsNullOrWhiteSpace(text.GetString()));
    }

    /// <summary>The app appends the day number to the reminder text: it must end where a number reads on.</summary>
    [Theory]
    [InlineData("en", "Day 1")]
    [InlineData("es", "Día 1")]
    [InlineData("pt", "Dia 1")]
    [InlineData("ko", "미션 1")]
    public void A_reminder_text_reads_well_with_its_day_number(string language, string ending)
    {
        var text = table.GetProperty("local_noti_day").GetProperty(language).GetString() + 1;
        Assert.EndsWith(ending, text, StringComparison.Ordinal);
    }
}
