/*
 * Loads the more-apps page against a local catalogue server and checks its banners, taps, picture
 * cache, failure handling and grid size. CatalogueServer plays the chain the page follows: a
 * version document names the catalogue, and the catalogue names the pictures. It counts requests
 * per path, which is how the cache tests tell a download from a cached copy. BootPage starts the
 * app against that server, and WaitForBanners lets frames run until the page has settled. Tests
 * that restart the app pass the same data folder to BootPage.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Quillon.Dev;
using Quillon.Util;
using Quillon.Util.MoreApps;
using Quillon.Util.Patcher;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.engagement.MoreApps;

public class MoreAppsPageTests
{
    /// <summary>The catalogue's two documents and three banner pictures on 127.0.0.1, with a count of requests per path.</summary>
    sealed class CatalogueServer : IDisposable
    {
        readonly LoopbackHttpServer server;
        /// <summary>
        /// Requests are answered in the server's own tasks while the test reads the counts, hence
        /// the concurrent dictionary.
        /// </summary>
        public readonly ConcurrentDictionary<string, int> Requests = new();
        public volatile int CatalogueStatus = 200;
        /// <summary>Pictures are sent cut short, as a whole answer of their own (a server that lost the file's end).</summary>
        public volatile bool ShortPictures;
        /// <summary>Banners 1 and 2 have pictures, banner 3 has none; more banners with pictures follow.</summary>
        public int BannerCount = 3;
        /// <summary>
        /// Its length is also the size the catalogue states, and its width of 500 is what the icon
        /// test waits for.
        /// </summary>
        public static readonly byte[] Picture = EventPopup.EventPopupFixture.PngOfSize(500, 500);

        public CatalogueServer() => server = new LoopbackHttpServer(AnswerAsync);

        public string Base => "http://127.0.0.1:" + server.Port;

        async Task AnswerAsync(ReceivedRequest request, NetworkStream stream, CancellationToken token)
        {
            // Counted before the answer is chosen, so requests that end in an error count as well.
            Requests.AddOrUpdate(request.Target, 1, (_, n) => n + 1);
            if (request.Target.EndsWith("_simplemoreapps_android_googlemarket_phone", StringComparison.Ordinal))
                await LoopbackHttpServer.RespondAsync(stream, 200, $$$"""{"listdata": {"url": "{{{Base}}}/catalogue.json"}}""");
            else if (request.Target == "/catalogue.json")
                await LoopbackHttpServer.RespondAsync(stream, CatalogueStatus, CatalogueStatus == 200 ? Catalogue() : "down");
            else if (request.Target.StartsWith("/pics/b", StringComparison.Ordinal) && !request.Target.Contains("missing"))
                await LoopbackHttpServer.RespondAsync(stream, 200, ShortPictures ? Picture[..(Picture.Length / 2)] : Picture, "image/png");
            else
                await LoopbackHttpServer.RespondAsync(stream, 404, "missing");
        }

        string Catalogue()
        {
            string B(int id, string file) => $$$"""{"id": "{{{id}}}", "img_banner": {"url": "{{{Base}}}/pics/{{{file}}}", "checksum": "c", "color": "#336699", "size": {{{Picture.Length}}} }}""";
            string L(int id) => $$$"""{"id": "{{{id}}}", "urlscheme": "quillon-3{{{id}}}://", "store_id": "kr.co.test.app{{{id}}}"}""";
            var ids = Enumerable.Range(1, BannerCount).ToList();
            var banners = string.Join(", ", ids.Select(i => B(i, i == 3 ? "b_missing.png" : $"b{i}.png")));
            var links = string.Join(", ", ids.Select(L));
            return $$$"""
                {"banners": [{{{banners}}}],
                 "linkinfo": [{{{links}}}],
                 "icons": [{"id": "1", "img_icon": {"url": "{{{Base}}}/pics/b1.png", "checksum": "c", "size": {{{Picture.Length}}} }}]}
                """;
        }

        public void Dispose() => server.Dispose();
    }

    static Harness BootPage(CatalogueServer catalogue, string? dataDir = null, bool offline = false, int width = 1560, int height = 720)
    {
        var h = AppBoot.Boot(AppBoot.RepoContent, dataDir: dataDir, language: "en", country: "US", width: width, height: height);
        // The catalogue address and the network check host must be set before the scene loads and
        // the page starts fetching.
        Quillon.Util.EngineEditor.QLSettingAppInfomation.Instance.moreAppsBaseUrl = catalogue.Base + "/app/version";
        // The name does not resolve, so the app believes it is offline while the catalogue server
        // keeps running. A request made by mistake would therefore still be counted.
        if (offline) QLPatcherModule.strNetworkCheckHost = "offline.invalid";
        h.Frames(1);
        Scenes.Load("MoreAppsScene");
        h.Frames(1);
        return h;
    }

    /// <summary>
    /// Find gives null for the canvas that is not in use, so the portrait one is tried next. The
    /// banner of a failed picture is inactive and drops out of the list.
    /// </summary>
    static List<SceneObject> Banners(Harness h) =>
        (SceneObject.Find("LandscapeCanvas/Scroll View/Viewport/Content") ?? h.Find("PortraitCanvas/Scroll View/Viewport/Content"))
        .Children.Where(c => c.ActiveInHierarchy).ToList();

    /// <summary>
    /// Waits for exactly this many tappable banners and for the page to finish loading. The count
    /// leaves out failed pictures, so the default three banners give 2.
    /// </summary>
    static void WaitForBanners(Harness h, int count) =>
        h.WaitFor(() => Banners(h).Count(b => b.GetComponent<Button>()!.Interactable) == count
                        && h.Runtime.Components.InHierarchyOrder<MoreAppsSceneManager>().First().isLoading == false, what: count + " banners");

    [Fact]
    public void The_page_shows_a_banner_per_app_fading_in_and_a_tap_passes_the_gate_before_the_store_page()
    {
        using var catalogue = new CatalogueServer();
        using var h = BootPage(catalogue);
        var opened = new List<string>();
        var tried = new List<string>();
        MoreAppsSceneManager.OpenUrl = opened.Add;
        // Answering false means that no sibling app is installed, so the tap goes on to the store
        // page.
        MoreAppsSceneManager.OpenInstalledApp = scheme => { tried.Add(scheme); return false; };
        Assert.True(h.Find("LandscapeCanvas/Loading").ActiveInHierarchy);
        Assert.Null(SceneObject.Find("PortraitCanvas"));

        WaitForBanners(h, 2);
        // The picture whose download failed hides its banner.
        Assert.Equal(3, h.Find("LandscapeCanvas/Scroll View/Viewport/Content").Children.Count);
        var picture = Banners(h)[0].FindChild("Image")!.GetComponent<Image>()!;
        // The picture is there but still fading in, so its alpha has not yet reached 1.
        Assert.InRange(picture.Color.A, 0f, 0.99f);
        h.Seconds(0.6);
        Assert.Equal(1f, picture.Color.A);
        // The catalogue's colour #336699 becomes 0.2, 0.4 and 0.6 on the banner behind the
        // picture.
        Assert.Equal(new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 1f), Banners(h)[0].GetComponent<Image>()!.Color);
        h.Seconds(0.2);
        Assert.False(h.Find("LandscapeCanvas").FindChild("Loading")!.ActiveInHierarchy);

        Banners(h)[1].GetComponent<Button>()!.OnClick.Invoke();
        h.Seconds(0.3);
        // Before the gate is passed, not even the installed app may be tried.
        Assert.Empty(tried);
        Assert.Empty(opened);
        foreach (var d in KidsLock.Current!.answers.ToArray()) h.Get<Button>($"kidsLock/Images/Button_Panel/Button_{d}").OnClick.Invoke();
        h.Seconds(0.3);
        Assert.Equal(["quillon-32://"], tried);
        Assert.Equal(["http://127.0.0.1:5080/store/apps/details?id=kr.co.test.app2"], opened);
    }

    [Fact]
    public void An_installed_sibling_app_opens_instead_of_its_store_page()
    {
        using var catalogue = new CatalogueServer();
        using var h = BootPage(catalogue);
        var opened = new List<string>();
        MoreAppsSceneManager.OpenUrl = opened.Add;
        MoreAppsSceneManager.OpenInstalledApp = scheme => scheme == "quillon-31://";
        WaitForBanners(h, 2);
        var page = h.Runtime.Components.InHierarchyOrder<MoreAppsSceneManager>().First();
        page.OpenBanner(Banners(h)[0], MoreAppsDataManager.Instance.m_bannerData["1"]);
        Assert.Empty(opened);
    }

    [Fact]
    public void A_second_start_offline_shows_the_page_from_the_cache_and_a_short_picture_is_fetched_again()
    {
        using var catalogue = new CatalogueServer();
        var data = TempFolder.Create("soapwick-data");
        try
        {
            // The braces end the first app before the next one starts on the same data folder.
            using (var first = BootPage(catalogue, data)) WaitForBanners(first, 2);
            Assert.Equal(1, catalogue.Requests["/catalogue.json"]);
            Assert.Equal(1, catalogue.Requests["/pics/b1.png"]);

            using (var offline = BootPage(catalogue, data, offline: true))
            {
                WaitForBanners(offline, 2);
                // The counts stay at 1 although the server would have answered, so the page came
                // from the cache.
                Assert.Equal(1, catalogue.Requests["/catalogue.json"]);
                Assert.Equal(1, catalogue.Requests["/pics/b1.png"]);
            }

            // A picture one byte short of its catalogue size is downloaded again on the next online start.
            var kept = MoreAppsButtonManager.GetLocalFilePath(Path.Combine(data, "hostbridgemoreapps_data"), catalogue.Base + "/pics/b1.png")!;
            File.WriteAllBytes(kept, CatalogueServer.Picture[..^1]);
            using (var again = BootPage(catalogue, data)) WaitForBanners(again, 2);
            Assert.Equal(2, catalogue.Requests["/pics/b1.png"]);
            // Only the damaged picture is fetched again; the whole b2.png stays as it was.
            Assert.Equal(1, catalogue.Requests["/pics/b2.png"]);
            Assert.Equal(CatalogueServer.Picture.Length, new FileInfo(kept).Length);
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public void A_picture_sent_short_of_its_catalogue_size_is_not_kept_in_the_cache()
    {
        using var catalogue = new CatalogueServer { ShortPictures = true };
        var data = TempFolder.Create("soapwick-data");
        try
        {
            using (var h = BootPage(catalogue, data))
            {
                // Waits for the load alone, not for banners, since the pictures are cut short in
                // this run.
                h.WaitFor(() => h.Runtime.Components.InHierarchyOrder<MoreAppsSceneManager>().First().isLoading == false, what: "the page loaded");
                var kept = MoreAppsButtonManager.GetLocalFilePath(Path.Combine(data, "hostbridgemoreapps_data"), catalogue.Base + "/pics/b1.png")!;
                Assert.False(File.Exists(kept));
                Assert.Contains(h.Errors, e => e.Contains("/pics/b1.png") && e.Contains("not kept"));
            }
            // Whole again, the next start fetches it and keeps it.
            catalogue.ShortPictures = false;
            using (var again = BootPage(catalogue, data)) WaitForBanners(again, 2);
            Assert.Equal(CatalogueServer.Picture.Length, new FileInfo(MoreAppsButtonManager.GetLocalFilePath(Path.Combine(data, "hostbridgemoreapps_data"), catalogue.Base + "/pics/b1.png")!).Length);
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    /// <summary>
    /// The status applies to the catalogue alone; the version document before it is still answered
    /// with 200.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void The_loading_indicator_goes_away_when_the_catalogue_fails_and_back_still_works(int status)
    {
        using var catalogue = new CatalogueServer { CatalogueStatus = status };
        using var h = BootPage(catalogue);
        h.WaitFor(() => h.Runtime.Components.InHierarchyOrder<MoreAppsSceneManager>().First().isLoading == false, what: "the failed load");
        h.Seconds(0.3);
        Assert.False(h.Find("LandscapeCanvas").FindChild("Loading")!.ActiveInHierarchy);
        // An empty catalogue result leaves no banners, and the page logs that the list is empty or
        // cannot be loaded.
        Assert.Empty(Banners(h));
        Assert.Contains(h.Errors, e => e.Contains("배너리스트가 비어있거나 로드할 수 없습니다."));

        h.Get<Button>("LandscapeCanvas/Title Bar/Btn_back").OnClick.Invoke();
        h.WaitFor(() => Scenes.ActiveSceneName == "MainScene", what: "the main menu");
    }

    [Fact]
    public void The_menu_button_shows_a_sibling_icon_and_opens_the_page_through_the_scene_controller()
    {
        using var catalogue = new CatalogueServer();
        using var h = AppBoot.Boot(AppBoot.RepoContent, language: "en", country: "US");
        Quillon.Util.EngineEditor.QLSettingAppInfomation.Instance.moreAppsBaseUrl = catalogue.Base + "/app/version";
        h.Frames(1);
        Scenes.Load("MainScene");
        h.Frames(1);
        var icon = h.Get<Image>("MainScroll/MoreAppsBtn");
        h.WaitFor(() => icon.Sprite?.Texture.Width == 500, what: "the sibling icon");

        h.Get<Button>("MainScroll/MoreAppsBtn").OnClick.Invoke();
        // Checked right after the click, without a frame in between: the scene to return to is
        // noted before the page loads.
        Assert.Equal("MainScene", MoreAppsDataManager.preScenePath);
        h.WaitFor(() => Scenes.ActiveSceneName == "MoreAppsScene", what: "the more-apps page");
        WaitForBanners(h, 2);
    }

    /// <summary>
    /// Rows are counted from the full list, two banners to a row, so 5 banners make three rows even
    /// though one fails. On the wide landscape screen that is 3 × 600 + 50 + 123 - 50 = 1923, and
    /// with 4 banners 1323. The 123 extra also turns the left padding of 50 into 173. Portrait
    /// cases do not check the padding.
    /// </summary>
    [Theory]
    // screen, banners (the third fails), wide screen, the grid's size across the scrolling direction, its left padding
    [InlineData(1080, 1920, 5, false, 3 * 743 + 50 - 50, 0)]     // portrait: three rows; one failure takes 693 × 0 + 50 off
    [InlineData(720, 1560, 5, true, 3 * 743 + 50 - 50, 0)]       // a very tall portrait screen
    [InlineData(1280, 720, 5, false, 3 * 600 + 50 - 50, 50)]     // 16:9 is not a wide screen
    [InlineData(1560, 720, 5, true, 3 * 600 + 50 + 123 - 50, 173)] // about 2.17: wide, more room on the left
    [InlineData(1560, 720, 4, true, 2 * 600 + 50 + 123 - 50, 173)]
    public void The_grid_is_sized_per_row_of_two_and_shrinks_for_a_failed_picture(int width, int height, int count, bool wide, float size, int padding)
    {
        using var catalogue = new CatalogueServer { BannerCount = count };
        using var h = BootPage(catalogue, width: width, height: height);
        // The size must be read after the failed banner has gone, because its removal is what
        // takes 50 off.
        WaitForBanners(h, count - 1);
        var page = h.Runtime.Components.InHierarchyOrder<MoreAppsSceneManager>().First();
        // Wide goes by the longer side over the shorter: 1560 by 720 is wide either way round,
        // 1920 by 1080 is not.
        Assert.Equal((width > height, wide), (page.isLandscape, page.isIphoneXRatio));
        var container = page.bannerContainerRect!;
        Assert.Equal(size, page.isLandscape ? container.SizeDelta.X : container.SizeDelta.Y);
        if (page.isLandscape) Assert.Equal(padding, container.GetComponent<GridLayoutGroup>()!.Padding.Left);
        else
        {
            // For 1080 by 1920 this gives 2560 - 286 = 2274, and for 720 by 1560 it gives 3120 -
            // 286 - 123 = 2711.
            var viewport = (RectTransform)container.SceneObject.Parent!.Transform;
            // The screen's height in canvas units (the portrait canvas matches its width of 1440), less the title bar.
            Assert.Equal(height * 1440f / width - 286 - (wide ? 123 : 0), viewport.SizeDelta.Y, 1);
        }
    }
}
