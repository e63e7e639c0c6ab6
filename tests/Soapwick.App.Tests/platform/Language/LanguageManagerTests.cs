/*
 * Checks how the contents language is chosen, stored and turned into codes, on an app booted with
 * a given device language. The first start takes the device language, or English when that is not
 * usable, and stores its enum number under contentsLanguage. Later starts prefer the stored number
 * over the device. The setter refuses unusable languages, while the getter returns whatever number
 * is stored.
 */
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.platform.Language;

public class LanguageManagerTests
{
    [Theory]
    [InlineData("fr", SystemLanguage.English)]
    [InlineData("ko", SystemLanguage.Korean)]
    [InlineData("pt", SystemLanguage.Portuguese)]
    [InlineData("ja", SystemLanguage.English)]
    public void The_first_start_stores_the_device_language_when_usable(string device, SystemLanguage expected)
    {
        using var h = AppBoot.Boot(language: device);
        Assert.Equal(expected, QLLanguageManager.ContentsLanguage);
        // The default of -999 makes a missing key fail instead of passing for a language.
        Assert.Equal((int)expected, StoredSettings.GetInt("contentsLanguage", -999));
        // Reading the file while the app still runs shows that the value is written without
        // waiting for a shutdown.
        Assert.Contains($"\"contentsLanguage\": {(int)expected}", File.ReadAllText(h.Runtime.Settings.File));
    }

    [Fact]
    public void A_chosen_language_survives_a_restart_with_another_device_language()
    {
        using var data = new TempData();
        using (var h = AppBoot.Boot(dataDir: data.Path, language: "ko"))
        {
            QLLanguageManager.ContentsLanguage = SystemLanguage.Spanish;
            Assert.Equal(SystemLanguage.Spanish, QLLanguageManager.ContentsLanguage);
        }
        // The first app is disposed before this one opens the same folder. The device now says
        // English, so Spanish can only come from the stored value.
        using (var h = AppBoot.Boot(dataDir: data.Path, language: "en"))
            Assert.Equal(SystemLanguage.Spanish, QLLanguageManager.ContentsLanguage);
    }

    [Fact]
    public void An_unusable_language_is_refused_and_the_old_one_kept()
    {
        // Starting from Korean tells keeping the old value apart from falling back to English.
        using var h = AppBoot.Boot(language: "ko");
        Assert.Equal(SystemLanguage.Korean, QLLanguageManager.ContentsLanguage);
        QLLanguageManager.ContentsLanguage = SystemLanguage.Japanese;
        Assert.Equal(SystemLanguage.Korean, QLLanguageManager.ContentsLanguage);
        Assert.Contains(h.Errors, e => e.Contains("'Japanese'은 설정할 수 있는 언어가 아닙니다."));
    }

    [Fact]
    public void A_stored_value_that_is_not_usable_is_returned_as_it_is()
    {
        using var h = AppBoot.Boot(language: "ko");
        // Writes straight to the settings, past the check in the ContentsLanguage setter.
        StoredSettings.SetInt("contentsLanguage", (int)SystemLanguage.Thai);
        Assert.Equal(SystemLanguage.Thai, QLLanguageManager.ContentsLanguage);
    }

    /// <summary>
    /// Where LanguageCode has no code, GetLanguageCode still gives one. Unknown follows the device,
    /// so "es" gives es, and ends at en for "xx"; the value 43 gives en even on a Korean device.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, "es", "ko", "ko")]
    [InlineData(SystemLanguage.Romanian, "en", "rm", "rm")]
    [InlineData(SystemLanguage.SerboCroatian, "en", "en", null)]
    [InlineData(SystemLanguage.ChineseTraditional, "en", "zh", "zh")]
    [InlineData(SystemLanguage.Unknown, "es", "es", null)]
    [InlineData(SystemLanguage.Unknown, "xx", "en", null)]
    [InlineData((SystemLanguage)43, "ko", "en", null)]
    public void Language_codes(SystemLanguage language, string device, string contentsCode, string? folderCode)
    {
        using var h = AppBoot.Boot(language: device);
        Assert.Equal(contentsCode, QLLanguageManager.GetLanguageCode(language));
        Assert.Equal(folderCode, LanguageCode.GetCode(language));
    }

    /// <summary>
    /// Both "-" and "_" separate the region. It matters for Chinese, where TW gives Traditional and
    /// a bare "zh" gives Simplified.
    /// </summary>
    [Theory]
    [InlineData("ko", SystemLanguage.Korean)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("ro", SystemLanguage.Romanian)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx", SystemLanguage.Unknown)]
    public void Device_locale_codes_map_to_languages(string code, SystemLanguage expected) =>
        Assert.Equal(expected, DeviceLanguage.FromCode(code));
}

/// <summary>
/// Owns a folder that outlives a single app run. Declared before the harnesses, it is disposed
/// after them, once they no longer use the folder.
/// </summary>
sealed class TempData : IDisposable
{
    public string Path { get; } = TempFolder.Create("soapwick-data");
    public void Dispose() => TempFolder.Delete(Path);
}
