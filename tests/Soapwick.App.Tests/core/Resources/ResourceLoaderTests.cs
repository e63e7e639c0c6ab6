/*
 * Checks how a resource path becomes the path of a real asset. Most tests boot with a chosen
 * device language, some over a temporary content folder, and then ask QLResourceLoader for the
 * combined path or the loaded sprite. The last test covers the base folders that ListDataManager
 * builds from its static activity and contents names, which have to be set after the boot.
 */
using Quillon.Dev;
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.core.Resources;

public class ResourceLoaderTests
{
    // Which files exist decides which variant is chosen; the sprite's resource path says which one was loaded.
    [Theory]
    [InlineData("_common/images/title_ko", "ko", new[] { "_common/images/res-ko/title_ko", "_common/images/res-en/title_ko", "_common/images/title_ko" }, "_common/images/res-ko/title_ko")]
    [InlineData("_common/images/title_ko", "ko", new[] { "_common/images/res-en/title_ko", "_common/images/title_ko" }, "_common/images/res-en/title_ko")]
    [InlineData("_common/images/title_ko", "ko", new[] { "_common/images/title_ko" }, "_common/images/title_ko")]
    [InlineData("logo", "ko", new[] { "res-ko/logo", "logo" }, "res-ko/logo")]
    [InlineData("logo", "fr", new[] { "res-en/logo", "logo" }, "res-en/logo")]
    [InlineData("a/b/pic", "es", new[] { "a/b/res-es/pic", "a/b/res-en/pic" }, "a/b/res-es/pic")]
    public void Variants_are_preferred_in_order(string path, string device, string[] files, string expected)
    {
        using var content = new TestContent();
        // Each file gets the same picture, so only its path can tell the variants apart. They are
        // written before the boot that is given this folder.
        foreach (var f in files) content.Bytes(f + ".png", TinyPng.Bytes);
        using var h = AppBoot.Boot(content.Directory, language: device);
        var sprite = QLResourceLoader.Load<Sprite>(path);
        Assert.NotNull(sprite);
        Assert.Equal(expected, sprite!.ResourcePath);
    }

    [Fact]
    public void A_language_variant_of_another_type_hides_the_english_one()
    {
        using var content = new TestContent();
        // The Spanish folder holds a pic that is no picture. Path combining goes by name and
        // settles on a/res-es/pic; the sprite load finds none there and drops straight to a/pic,
        // without trying a/res-en/pic.
        content.File("a/res-es/pic.json", "{}").Bytes("a/res-en/pic.png", TinyPng.Bytes).Bytes("a/pic.png", TinyPng.Bytes);
        using var h = AppBoot.Boot(content.Directory, language: "es");
        Assert.Equal("a/res-es/pic", QLResourceLoader.CombineResourcePath("a/pic", SystemLanguage.Spanish));
        Assert.Equal("a/pic", QLResourceLoader.Load<Sprite>("a/pic")!.ResourcePath);
    }

    [Fact]
    public void A_missing_asset_is_logged_with_its_plain_path()
    {
        using var h = AppBoot.Boot(language: "ko");
        Assert.Null(QLResourceLoader.Load<Sprite>("_common/images/nothing"));
        Assert.True(h.LogContains("_common/images/nothing 이(가) 존재하지 않습니다."));
    }

    /// <summary>
    /// The language folder goes in after the last forward slash: x/clip becomes x/res-en/clip.
    /// Backslashes do not count as separators, so the PermissionNotice path gets the folder in
    /// front. A null language leaves the path as it is.
    /// </summary>
    [Theory]
    [InlineData("logo", null, "logo")]
    [InlineData("a/b/c", null, "a/b/c")]
    [InlineData("PermissionNotice\\Prefabs\\PermissionCanvas", SystemLanguage.Korean, "res-en/PermissionNotice\\Prefabs\\PermissionCanvas")]
    [InlineData("dir/", SystemLanguage.Korean, "dir/res-en/")]
    [InlineData("", SystemLanguage.Korean, "res-en/")]
    [InlineData("x/clip", SystemLanguage.SerboCroatian, "x/res-en/clip")]
    public void Paths_combine_with_a_language(string path, SystemLanguage? language, string expected)
    {
        using var h = AppBoot.Boot();
        Assert.Equal(expected, QLResourceLoader.CombineResourcePath(path, language));
    }

    [Fact]
    public void Base_paths_follow_the_current_activity_and_content()
    {
        using var h = AppBoot.Boot();
        // With no activity or contents name set, their segments stay blank and the slashes run
        // together.
        Assert.Equal("gamescenes///sounds/", ListDataManager.GetResourceContentsPath(ResourceTypes.SOUND));
        ListDataManager.activityName = ActivityNames.GAME;
        ListDataManager.contentsName = ContentsNames.BRUSHINGTEETH;
        Assert.Equal("_common/sounds/", ListDataManager.GetResourceCommonBasePath("sounds"));
        Assert.Equal("gamescenes/game/_common/images/", ListDataManager.GetActivityResourceCommonBasePath("images"));
        Assert.Equal("gamescenes/game/prefabs/", ListDataManager.GetResourcePath("prefabs"));
        // The activity fills the second segment and the content the third; only this method uses
        // both names.
        Assert.Equal("gamescenes/game/teeth/sounds/", ListDataManager.GetResourceContentsPath("sounds"));
        Assert.EndsWith(Path.Combine("my_app_data", "SaveData/game") + "/", ListDataManager.GetLocalSavePath());
    }
}
