/*
 * Feeds one fixed catalogue to MoreAppsDataManager for six system languages and checks which
 * banners, store links and icons survive, then checks the local file names MoreAppsButtonManager
 * derives from picture addresses. Picture, Banner and Link build the JSON pieces, and the static
 * Booklist joins them into the catalogue that the theory rows share. Each expected string pairs a
 * banner id with its picture name and its store id, so a wrong language choice and a wrong link
 * both show up in one comparison.
 */
using Newtonsoft.Json.Linq;
using Quillon.Util;
using Quillon.Util.MoreApps;
using Soapwick.Engine;

namespace Soapwick.App.Tests.engagement.MoreApps;

public class MoreAppsDataTests
{
    /// <summary>
    /// A null colour leaves the property out altogether, which is the missing-colour case of banner
    /// 7.
    /// </summary>
    static JObject Picture(string url, long size = 10, string? color = null)
    {
        var p = new JObject { ["url"] = url, ["checksum"] = "v1", ["size"] = size };
        if (color != null) p["color"] = color;
        return p;
    }

    /// <summary>
    /// Without a language the entry has no "cond" at all and so counts for each language, as
    /// banners 1, 6 and 7 show.
    /// </summary>
    static JObject Banner(string id, string url, string? lang = null, long size = 10, string? color = "#FF8A3D")
    {
        var b = new JObject { ["id"] = id, ["img_banner"] = Picture(url, size, color) };
        if (lang != null) b["cond"] = new JObject { ["lang"] = lang };
        return b;
    }

    static JObject Link(string id, string store, string? lang = null)
    {
        var l = new JObject { ["id"] = id, ["urlscheme"] = "quillon-3" + id + "://", ["store_id"] = store };
        if (lang != null) l["cond"] = new JObject { ["lang"] = lang };
        return l;
    }

    /// <summary>
    /// Each id stands for one rule. Id 1 has a general and a Korean version, 2 and 3 are bound to a
    /// language, 4 has no link, 5 has size 0, 6 and 7 lack a usable colour, 8 has no checksum, and
    /// 9 is a link without a banner. Ids 4, 5, 8 and 9 must therefore be missing from each expected
    /// row.
    /// </summary>
    static readonly JObject Booklist = new()
    {
        ["banners"] = new JArray(
            Banner("1", "http://s/a.png"),
            Banner("1", "http://s/a_ko.png", lang: "ko"),
            Banner("2", "http://s/zh.png", lang: "zh-hans"),
            Banner("3", "http://s/en.png", lang: "en"),
            Banner("4", "http://s/nolink.png"),
            Banner("5", "http://s/empty.png", size: 0),
            Banner("6", "http://s/colour.png", color: "not a colour"),
            Banner("7", "http://s/nocolour.png", color: null),
            new JObject { ["id"] = "8", ["img_banner"] = new JObject { ["url"] = "http://s/nochecksum.png", ["size"] = 5 } }),
        ["linkinfo"] = new JArray(Link("1", "app.one"), Link("1", "app.one.ko", lang: "ko"), Link("2", "app.two"), Link("3", "app.three"),
            Link("5", "app.five"), Link("6", "app.six"), Link("7", "app.seven"), Link("8", "app.eight"), Link("9", "app.nine")),
        ["icons"] = new JArray(
            new JObject { ["id"] = "1", ["img_icon"] = Picture("http://s/i1.png") },
            new JObject { ["id"] = "2", ["cond"] = new JObject { ["lang"] = "ja" }, ["img_icon"] = Picture("http://s/i2.png") },
            new JObject { ["id"] = "3", ["img_icon"] = Picture("http://s/i3.png", size: 0) }),
    };

    /// <summary>
    /// German has no entries of its own and falls back to "en", so it gets banner 3 as English
    /// does. Both Chinese settings share "zh-hans". Korean keeps a single banner 1, with the Korean
    /// picture and the Korean store id together.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German, "en", "1=a.png/app.one 3=en.png/app.three 6=colour.png/app.six 7=nocolour.png/app.seven", "1")]
    [InlineData(SystemLanguage.English, "en", "1=a.png/app.one 3=en.png/app.three 6=colour.png/app.six 7=nocolour.png/app.seven", "1")]
    [InlineData(SystemLanguage.Korean, "ko", "1=a_ko.png/app.one.ko 6=colour.png/app.six 7=nocolour.png/app.seven", "1")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-hans", "1=a.png/app.one 2=zh.png/app.two 6=colour.png/app.six 7=nocolour.png/app.seven", "1")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-hans", "1=a.png/app.one 2=zh.png/app.two 6=colour.png/app.six 7=nocolour.png/app.seven", "1")]
    [InlineData(SystemLanguage.Japanese, "ja", "1=a.png/app.one 6=colour.png/app.six 7=nocolour.png/app.seven", "1 2")]
    public void Banners_and_icons_are_read_for_the_language_and_incomplete_ones_dropped(SystemLanguage language, string code, string banners, string icons)
    {
        // Initialisers assign in the written order, so the language is set before the catalogue.
        var manager = new MoreAppsDataManager { languageSetting = language, m_booklist = Booklist };
        Assert.Equal(code, manager.languageCode);
        Assert.Equal(banners, string.Join(" ", manager.m_bannerData.Select(b => $"{b.Key}={b.Value.url![9..]}/{b.Value.stordId}")));
        Assert.Equal(icons, string.Join(" ", manager.m_iconData.Keys));
        // A colour that is no colour, or none at all, is the default teal.
        Assert.Equal(MoreAppsDataManager.bannerDefaltColor, manager.m_bannerData["6"].color);
        Assert.Equal(MoreAppsDataManager.bannerDefaltColor, manager.m_bannerData["7"].color);
        Assert.Equal(new Color(29 / 255f, 203 / 255f, 194 / 255f, 1f), MoreAppsDataManager.bannerDefaltColor, new ColorComparer());
        // #FF8A3D is 255, 138 and 61 out of 255.
        Assert.Equal(new Color(1f, 0x8A / 255f, 0x3D / 255f, 1f), manager.m_bannerData["1"].color, new ColorComparer());
        Assert.Equal("quillon-31://", manager.m_bannerData["1"].urlScheme);
    }

    /// <summary>
    /// The last part of the address becomes a file name, so empty names, dot names, names with
    /// backslashes and names with a line break must all give null instead of a path.
    /// </summary>
    [Theory]
    [InlineData("http://s/")]
    [InlineData("http://s/.")]
    [InlineData("http://s/..")]
    [InlineData("http://s/..?x=1")]
    [InlineData("http://s/a\\..\\..\\b.png")]
    [InlineData("http://s/a\nb.png")]
    [InlineData("")]
    public void A_picture_name_that_could_leave_the_folder_is_refused(string url) =>
        Assert.Null(MoreAppsButtonManager.GetLocalFilePath("/data/more", url));

    [Fact]
    public void Two_addresses_with_the_same_last_part_keep_two_files_in_the_folder()
    {
        // Both addresses end in b_12.png, so the part before the hyphen has to tell them apart.
        // The query is not part of the name.
        var a = MoreAppsButtonManager.GetLocalFilePath("/data/more", "http://one.test/pics/b_12.png")!;
        var b = MoreAppsButtonManager.GetLocalFilePath("/data/more", "http://two.test/other/b_12.png?v=2")!;
        Assert.NotEqual(a, b);
        Assert.All([a, b], p => Assert.Equal("/data/more", Path.GetDirectoryName(p)));
        Assert.EndsWith("-b_12.png", a);
        Assert.EndsWith("-b_12.png", b);
        // The same address must give the same path again, or a picture kept from an earlier start
        // would not be found.
        Assert.Equal(a, MoreAppsButtonManager.GetLocalFilePath("/data/more", "http://one.test/pics/b_12.png"));
    }

    /// <summary>
    /// Compares with a tolerance of 0.002, about half of one step in 255, so rounding passes but a
    /// neighbouring colour value does not.
    /// </summary>
    sealed class ColorComparer : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => Math.Abs(a.R - b.R) < 0.002 && Math.Abs(a.G - b.G) < 0.002 && Math.Abs(a.B - b.B) < 0.002 && Math.Abs(a.A - b.A) < 0.002;
        /// <summary>
        /// Colours that are equal within the tolerance could hash differently, so one constant hash
        /// keeps the two methods consistent.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
