/*
 * Runs the resource store against a temporary content folder holding pictures, texts, records,
 * templates and deliberately broken files. The fixture writes the folder first and then boots an
 * engine on it, and each test reaches the store through that engine's runtime. The tests cover
 * lookup by path and type, caching and release, path rules, and how bad files are reported.
 * Failures are expected to give null, or transparent pixels when decoding fails, together with an
 * error in the log.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

/// <summary>
/// Filled from QLSettingAppInfo.asset.json by field name. The record's "type" must name this class:
/// Wrong.asset.json says "Other" and is refused.
/// </summary>
public class Config : SettingsRecord
{
    public string Url = "";
    public int Retries;
    public List<string> Hosts = new();
}

public class ResourceStoreTests : IDisposable
{
    /// <summary>
    /// Paths here carry extensions, while the tests load without them: "title_en.png" is asked for
    /// as "title_en", and "Wrong.asset.json" as "Wrong".
    /// </summary>
    readonly TestContent content = new TestContent()
        .Bytes("_common/images/title_en.png", TinyPng.Make(8, 4))
        .Bytes("_common/images/title_ko.jpg", [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x10, 0x00, 0x20, 0x03, 0xFF, 0xD9])
        .File("texts/readme.txt", "hello")
        .File("data/table.json", "{\"a\": 1}")
        .File("QLSettingAppInfo.asset.json", """{"type": "Config", "Url": "http://127.0.0.1:1/", "Retries": 2, "Hosts": ["a", "b"]}""")
        .File("Wrong.asset.json", """{"type": "Other", "Url": "x"}""")
        .Template("KidsLock/KidsLock", """{"object": {"name": "KidsLock"}}""")
        .Template("PermissionNotice/Prefabs/PermissionCanvas", """{"object": {"name": "PermissionCanvas"}}""")
        .Bytes("broken/picture.png", [1, 2, 3, 4]);

    readonly Harness h;

    /// <summary>
    /// Field initializers run before this body, so the content files are on disk when the engine
    /// boots.
    /// </summary>
    public ResourceStoreTests() => h = Harness.Boot(content.Directory, assemblies: [typeof(Config).Assembly]);

    /// <summary>
    /// The engine goes first, so it is no longer running on the folder when that is disposed.
    /// </summary>
    public void Dispose()
    {
        h.Dispose();
        content.Dispose();
    }

    ResourceStore Store => h.Runtime.Resources;

    [Fact]
    public void Assets_are_found_by_path_and_type()
    {
        // The asset's name is the last part of its path, without folder or extension.
        var png = Store.Load<Texture2D>("_common/images/title_en")!;
        Assert.Equal((8, 4, "title_en"), (png.Width, png.Height, png.Name));
        var jpeg = Store.Load<Sprite>("_common/images/title_ko")!;
        Assert.Equal((32, 16), (jpeg.Texture.Width, jpeg.Texture.Height));
        Assert.Equal("hello", Store.Load<TextAsset>("texts/readme")!.Text);
        Assert.Equal("{\"a\": 1}", Store.Load<TextAsset>("data/table")!.Text);
        Assert.Equal("KidsLock", Store.Load<ObjectTemplate>("KidsLock/KidsLock")!.Name);
        var config = Store.Load<Config>("QLSettingAppInfo")!;
        Assert.Equal(("http://127.0.0.1:1/", 2, 2), (config.Url, config.Retries, config.Hosts.Count));

        Assert.Null(Store.Load<TextAsset>("_common/images/title_en")); // a picture is not a text
        // The reverse case: a text asked for as a picture gives null, not an exception.
        Assert.Null(Store.Load<Sprite>("texts/readme"));
    }

    [Fact]
    public void Loads_are_cached_until_unused_assets_are_released()
    {
        var first = Store.Load<Texture2D>("_common/images/title_en");
        Assert.Same(first, Store.Load<Texture2D>("_common/images/title_en"));
        Store.UnloadUnusedAssets();
        // The local variable still refers to the first texture, yet the store lets it go: a
        // reference held by a caller does not keep an asset cached.
        Assert.NotSame(first, Store.Load<Texture2D>("_common/images/title_en"));
    }

    [Fact]
    public void Releasing_unused_assets_tells_the_hosts_which_assets_went()
    {
        var picture = Store.Load<Sprite>("_common/images/title_ko")!;
        var text = Store.Load<TextAsset>("texts/readme")!;
        var released = new List<Asset>();
        // The handler receives the released assets as a collection, so AddRange can subscribe
        // directly.
        Store.Released += released.AddRange;
        Store.UnloadUnusedAssets();
        // Compared as sets, because the order of release is not part of the rule.
        Assert.Equal(new HashSet<Asset> { picture, text }, released.ToHashSet());
        // Emptied so that the last check sees only what the second release reports.
        released.Clear();
        Store.UnloadUnusedAssets();
        Assert.Empty(released); // nothing cached, nothing to tell
    }

    /// <summary>
    /// A path must name a whole asset: "title" is only the start of two file names and
    /// "_common/images" is a folder, so both are false. "texts/../texts/readme" would lead to a
    /// real file but is refused for its "..", with either kind of slash.
    /// </summary>
    [Theory]
    [InlineData("_common/images/title_en", true)]
    [InlineData("_common/images/title_ko", true)]
    [InlineData("_common/images/title", false)]
    [InlineData("_common/images", false)]
    [InlineData("KidsLock/KidsLock", true)]
    [InlineData("QLSettingAppInfo", true)]
    [InlineData("texts/../texts/readme", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("PermissionNotice\\Prefabs\\PermissionCanvas", true)]
    [InlineData("PermissionNotice/Prefabs/PermissionCanvas", true)]
    [InlineData("texts\\..\\texts\\readme", false)]
    [InlineData("\\etc\\passwd", false)]
    public void The_existence_test_sees_any_asset_type(string path, bool exists) => Assert.Equal(exists, Store.Exists(path));

    [Fact]
    public void A_path_with_backslashes_names_the_same_folders_as_with_slashes()
    {
        Assert.Equal("PermissionCanvas", Store.Load<ObjectTemplate>("PermissionNotice\\Prefabs\\PermissionCanvas")!.Name);
        Assert.Equal("PermissionCanvas", Store.Load<ObjectTemplate>("PermissionNotice/Prefabs/PermissionCanvas")!.Name);
    }

    [Fact]
    public void Broken_files_load_as_nothing_with_a_log_line()
    {
        Assert.Null(Store.Load<Sprite>("broken/picture"));
        Assert.Null(Store.Load<Config>("Wrong"));
        Assert.Contains(h.Errors, e => e.Contains("picture.png: not a PNG or JPEG picture"));
        Assert.Contains(h.Errors, e => e.Contains("Wrong.asset.json") && e.Contains("the record is a Other, not a Config"));
    }

    /// <summary>
    /// A PNG has an 8-byte signature and a 25-byte header chunk, so a cut at 30 falls inside the
    /// header and a cut at 33 right after it. The 1x20000 picture has few pixels, so its refusal
    /// shows that a long side is enough.
    /// </summary>
    public static TheoryData<string, byte[], string> BadPictures => new()
    {
        { "cut.png", TinyPng.Make(8, 4)[..30], "truncated" },
        { "no-end.png", TinyPng.Make(8, 4)[..33], "truncated" },
        { "huge.png", TinyPng.Make(60000, 60000), "60000x60000" },
        { "tall.png", TinyPng.Make(1, 20000), "1x20000" },
        { "cut.jpg", [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x10, 0x00, 0x20, 0x03, 0x01], "truncated" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_cut_or_oversized_picture_loads_as_nothing_with_its_file_named(string file, byte[] bytes, string why)
    {
        // Written after the engine has booted, so the store must find files that were not there at
        // the start.
        System.IO.File.WriteAllBytes(Path.Combine(content.Directory, "broken", file), bytes);
        // Marks the log's position, so that only errors from this load are counted and exactly one
        // is required.
        long since = Log.NextLineNumber;
        Assert.Null(Store.Load<Sprite>("broken/" + Path.GetFileNameWithoutExtension(file)));
        var error = Assert.Single(Log.Since(since), l => l.Level == LogLevel.Error).Text;
        Assert.Contains(Path.Combine(content.Directory, "broken", file), error);
        Assert.Contains(why, error);
    }

    [Fact]
    public void A_picture_that_does_not_decode_is_reported_with_its_file_and_reads_as_transparent()
    {
        // Whole by its chunks, but with no picture data: the codec refuses it.
        h.Runtime.Options.Host.ImageCodec = new RefusingCodec();
        // The load still returns a texture, 8 x 4 as its file says; only its pixels are lost.
        var texture = Store.Load<Texture2D>("_common/images/title_en")!;
        // 8 x 4 pixels at 4 bytes each, all zero, which is fully transparent.
        Assert.Equal(new byte[8 * 4 * 4], texture.GetPixels());
        Assert.Contains(h.Errors, e => e.Contains("title_en.png could not be decoded: no picture data"));
    }

    /// <summary>
    /// Throws on every call; the Decode message must reach the log line the test looks for.
    /// </summary>
    sealed class RefusingCodec : IImageCodec
    {
        public (int Width, int Height, byte[] Rgba) Decode(byte[] encoded) => throw new InvalidDataException("no picture data");
        public byte[] EncodePng(int width, int height, byte[] rgba) => throw new InvalidDataException("no encoder");
    }
}
