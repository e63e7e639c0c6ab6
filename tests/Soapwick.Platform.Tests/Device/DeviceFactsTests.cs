/*
 * Checks where the device's language, region and identifier come from. LocaleFacts is tried on
 * each source alone, POSIX text and system culture, and then through Resolve, which puts the
 * command line first. The device id is read from or made in a data folder, so those tests use
 * temporary ones.
 */
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.Platform.Tests.Device;

public class DeviceFactsTests
{
    /// <summary>
    /// The encoding after the dot and the modifier after the at sign are dropped. Text that names
    /// no language, such as C, POSIX or digits, falls back to English with no region.
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", "ko", "KR")]
    [InlineData("pt_BR@euro", "pt", "BR")]
    [InlineData("en_US", "en", "US")]
    [InlineData("es", "es", "")]
    [InlineData("C.UTF-8", "en", "")]
    [InlineData("POSIX", "en", "")]
    [InlineData("", "en", "")]
    [InlineData("1234", "en", "")]
    public void PosixLocaleTextGivesLanguageAndRegion(string text, string language, string country) =>
        Assert.Equal(new LocaleFacts(language, country), LocaleFacts.FromPosix(text));

    [Theory]
    [InlineData(null, null, "fr", "FR")]   // the environment alone
    [InlineData("ko", null, "ko", "FR")]   // --lang overrides the language only
    [InlineData(null, "kr", "fr", "KR")]   // --country is upper-cased as the platform gives it
    [InlineData(null, "", "fr", "")]       // an explicit empty country stays empty
    public void TheCommandLineWinsOverTheEnvironment(string? lang, string? country, string expectLang, string expectCountry)
    {
        // Both variables are set to different locales, so the expected French shows that LC_ALL is
        // preferred to LANG.
        var env = new Dictionary<string, string?> { ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "fr_FR.UTF-8" };
        Assert.Equal(new LocaleFacts(expectLang, expectCountry), LocaleFacts.Resolve(lang, country, k => env.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData("ko-KR", "KR", "ko", "KR")]
    [InlineData("pt-BR", "BR", "pt", "BR")]
    [InlineData("es", null, "es", "")]
    [InlineData("", null, "en", "")]           // the invariant culture: English, no region
    public void WhereTheSystemKeepsCultureSettingsTheyGiveTheLocale(string culture, string? region, string lang, string country) =>
        Assert.Equal(new LocaleFacts(lang, country), LocaleFacts.FromCulture(new System.Globalization.CultureInfo(culture),
            region == null ? null : new System.Globalization.RegionInfo(region)));

    [Fact]
    public void TheCommandLineWinsOverTheSystemsCulture() =>
        Assert.Equal(new LocaleFacts("en", "KR"), LocaleFacts.Resolve("en", null, _ => null, () => new LocaleFacts("ko", "KR")));

    [Fact]
    public void TheDeviceIdIsStablePerDataFolder()
    {
        var a = TempFolder.Create("soapwick-data");
        var b = TempFolder.Create("soapwick-data");
        try
        {
            // The first call makes the id and the second must find it again; another folder gets a
            // different one.
            var first = DeviceFacts.ReadOrMakeDeviceId(a);
            Assert.Equal(first, DeviceFacts.ReadOrMakeDeviceId(a));
            Assert.NotEqual(first, DeviceFacts.ReadOrMakeDeviceId(b));
        }
        finally
        {
            TempFolder.Delete(a);
            TempFolder.Delete(b);
        }
    }
}
