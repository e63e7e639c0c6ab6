/*
 * Boots the main menu with a list of four videos and follows each button from grey to white while
 * a local server delivers the files. BootMenu puts the list and the downloader's settings into
 * static fields before the scene starts, since the menu begins its transfers by itself.
 * ContentServer plays whole-server faults; LoopbackHttpServer handlers are used where a test has
 * to count requests or hold a response half-way. Transfers run in real time, so the tests wait on
 * a condition, mostly Ready, instead of counting frames.
 */
using Quillon.Dev;
using Quillon.Util;
using Quillon.Util.Patcher;
using Soapwick.App.Tests.patcher;
using Soapwick.Backend.Faults;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.core.MainMenu;

/// <summary>The menu's video buttons against the maker's services: grey with a moving bar while their video comes,
/// white once it is on the device, and a message box when it cannot come.</summary>
public class MenuDownloadTests
{
    static readonly string[] Buttons = ["Video1", "Video2", "Video3", "Video4"];

    /// <summary>
    /// Builds items with ids 1 to 4 whose paths and size of 60,000 bytes match what Server offers.
    /// The checksum "t" + id reappears in the marker's file name, as in 2_EN_t2_.bin.
    /// </summary>
    static (Harness Menu, string[] Dlc) BootMenu(ContentServer server, string? dataDir = null) =>
        BootMenu(Enumerable.Range(1, 4).Select(id => server.Item(id, "EN", "t" + id, $"videos/{id}_EN.mp4", 60_000)).ToArray(), dataDir);

    /// <summary>
    /// The stall limit of 1 second lets a hanging transfer fail quickly. Tests whose server answers
    /// slowly on purpose must pass a larger one, or their transfers would be cut as stalled.
    /// </summary>
    static (Harness Menu, string[] Dlc) BootMenu(QLDLCInfo[] items, string? dataDir = null, double stallSeconds = 1)
    {
        var h = AppBoot.Boot(AppBoot.RepoContent, "MainScene", dataDir: dataDir, language: "en", beforeStart: _ =>
        {
            QLPatchDataContainer.lstDLCInfo = items;
            QLPatcherModule.strNetworkCheckHost = "127.0.0.1";
            QLContentsDownloader.transferStallSeconds = stallSeconds;
        });
        return (h, []);
    }

    static ContentServer Server(FaultKind fault) =>
        new(fault, files: Enumerable.Range(1, 4).Select(id => ($"videos/{id}_EN.mp4", ContentServer.Bytes(60_000, id))).ToArray());

    /// <summary>
    /// Both signs are required, because a button could be white but not clickable or the other way
    /// round, and either would be wrong for the user.
    /// </summary>
    static bool Ready(Harness h, string button) =>
        h.Get<Button>($"MainScroll/Content/{button}").Interactable && h.Get<Image>($"MainScroll/Content/{button}").Color == Color.White;

    [Fact]
    public async Task A_visit_to_the_menu_starts_each_transfer_once()
    {
        int video1 = 0;
        await using var server = new LoopbackHttpServer(async (request, stream, token) =>
        {
            // Takes the single digit after the last slash: a target ending in /3_EN.mp4 gives '3'
            // - '0' = 3. This works only for ids below 10.
            int id = request.Target[request.Target.LastIndexOf('/') + 1] - '0';
            // Requests may be handled on several threads at once, so the counter is raised
            // atomically.
            if (id == 1) Interlocked.Increment(ref video1);
            var bytes = ContentServer.Bytes(60_000, id);
            await LoopbackHttpServer.WriteHeadAsync(stream, 200, bytes.Length, "video/mp4");
            await stream.WriteAsync(bytes, token);
        });
        var items = Enumerable.Range(1, 4).Select(id => new QLDLCInfo
        {
            nID = id, contentsLanguage = "EN", checksum = "t" + id, downloadURL = server.Url($"/files/videos/{id}_EN.mp4"), fileSize = 60_000,
        }).ToArray();
        // With 30 seconds allowed, a busy machine is unlikely to have a transfer cut as stalled,
        // which would disturb the count of requests.
        var (h, _) = BootMenu(items, stallSeconds: 30);
        using var _h = h;
        h.WaitFor(() => Buttons.All(b => Ready(h, b)), 30, "every video ready");

        Assert.Equal(1, video1);
        Assert.False(h.LogContains("a new download replaces the one still running"));
    }

    [Fact]
    public async Task Buttons_stay_grey_while_their_bar_fills_and_turn_white_when_their_video_is_in()
    {
        // Each video comes in two halves, the second only when the test lets it: the bar is seen part-filled
        // however busy the machine (at a fixed rate, a stalled test thread could miss the whole fill).
        var gates = Enumerable.Range(0, 5).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        await using var server = new LoopbackHttpServer(async (request, stream, token) =>
        {
            int id = request.Target[request.Target.LastIndexOf('/') + 1] - '0';
            var bytes = ContentServer.Bytes(60_000, id);
            await LoopbackHttpServer.WriteHeadAsync(stream, 200, bytes.Length, "video/mp4");
            await stream.WriteAsync(bytes.AsMemory(0, 30_000), token);
            await stream.FlushAsync(token);
            // Holds the second half until the test opens this video's gate. The array has five
            // gates so that ids 1 to 4 index it directly, and their continuations run
            // asynchronously, so opening one does not run this handler on the test's thread.
            await gates[id].Task.WaitAsync(token);
            await stream.WriteAsync(bytes.AsMemory(30_000), token);
        });
        var items = Enumerable.Range(1, 4).Select(id => new QLDLCInfo
        {
            nID = id, contentsLanguage = "EN", checksum = "t" + id, downloadURL = server.Url($"/files/videos/{id}_EN.mp4"), fileSize = 60_000,
        }).ToArray();
        var (h, _) = BootMenu(items, stallSeconds: 30);
        using var _h = h;
        h.Frames(1);
        Assert.All(Buttons, b => Assert.False(Ready(h, b)));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), h.Get<Image>("MainScroll/Content/Video1").Color);
        var bar = h.Find("MainScroll/Content/Video1/downloadbar");
        Assert.True(bar.ActiveInHierarchy);

        // The first half is 30,000 of 60,000 bytes, so the bar can come to rest near 0.5, well
        // inside this range, and cannot reach 1 before the gate opens.
        h.WaitFor(() => h.Get<Slider>("MainScroll/Content/Video1/downloadbar").Value is > 0.2f and < 1f, what: "the first bar moving");
        Assert.False(Ready(h, "Video1"));
        gates[1].SetResult();
        h.WaitFor(() => Ready(h, "Video1"), what: "video 1 ready");
        Assert.False(bar.ActiveInHierarchy);
        Assert.False(Ready(h, "Video2"));
        h.WaitFor(() => h.Get<Slider>("MainScroll/Content/Video2/downloadbar").Value is > 0.2f and < 1f, what: "the second bar moving");
        // Gate 1 is already open, and SetResult would throw on it; TrySetResult just passes over
        // it.
        foreach (var gate in gates) gate.TrySetResult();
        h.WaitFor(() => Buttons.All(b => Ready(h, b)), 30, "every video ready");

        Assert.All(h.Get<MainScene>("MainScroll").lstVideos, v => Assert.False(v.FindChild("downloadbar")!.ActiveInHierarchy));
        Assert.Empty(NativeDialogs.Open);
        var dlc = Directory.GetFiles(QLContentsDownloader.downloadPath).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        // Each finished video leaves two files, the video and its marker. In ordinal order '.'
        // comes before '_', which puts 1_EN.mp4 ahead of 1_EN_t1_.bin.
        Assert.Equal(["1_EN.mp4", "1_EN_t1_.bin", "2_EN.mp4", "2_EN_t2_.bin", "3_EN.mp4", "3_EN_t3_.bin", "4_EN.mp4", "4_EN_t4_.bin"], dlc);
    }

    [Theory]
    [InlineData(FaultKind.Error)]
    [InlineData(FaultKind.Drop)]
    [InlineData(FaultKind.Hang)]
    public void A_video_that_cannot_come_shows_a_message_box_and_leaves_it_and_the_later_ones_grey(FaultKind fault)
    {
        using var server = Server(fault);
        var (h, _) = BootMenu(server);
        using var _h = h;

        h.WaitFor(() => NativeDialogs.Open.Count > 0, what: "the message box");
        // Four videos are wanted but only one box may appear, so the first failure must not be
        // followed by a box for each later video.
        var box = Assert.Single(NativeDialogs.Open);
        Assert.Equal("", box.Title);
        Assert.Equal(Localization.Get("download_failed"), box.Message);
        Assert.True(h.LogContains("[Error]Download error :"));
        // Gives the later videos time to turn white if the failure had not stopped them.
        h.Seconds(1);
        Assert.All(Buttons, b => Assert.False(Ready(h, b)));
        // No video and no marker; a cut transfer keeps its part to go on from.
        Assert.All(Directory.GetFiles(QLContentsDownloader.downloadPath), f => Assert.True(QLDLCFileName.IsPartialDownload(Path.GetFileName(f)), f));

        // The menu itself is not held: a game button still works.
        NativeDialogs.PressIndex(box.Id, 0);
        h.Get<Button>("MainScroll/Content/GameHandwash").OnClick.Invoke();
        h.WaitFor(() => global::Soapwick.Engine.Scenes.ActiveSceneName == "GameScene", what: "the game scene");
    }

    [Fact]
    public void Coming_back_to_the_app_retries_from_the_first_video()
    {
        using var server = Server(FaultKind.None);
        var (h, _) = BootMenu(server);
        using var _h = h;
        h.WaitFor(() => Buttons.All(b => Ready(h, b)), what: "every video ready");
        // Only the marker is removed and the video itself stays, so the marker's return shows that
        // the retry looked at video 2 again instead of trusting the .mp4 alone.
        File.Delete(Path.Combine(QLContentsDownloader.downloadPath, "2_EN_t2_.bin"));

        var menu = h.Get<MainScene>("MainScroll");
        menu.RetryDownload(false);
        menu.RetryDownload(true);
        // The file is waited for first, because the buttons may still be white from the first
        // round and Ready alone could then succeed at once.
        h.WaitFor(() => File.Exists(Path.Combine(QLContentsDownloader.downloadPath, "2_EN_t2_.bin")), what: "video 2 again");
        h.WaitFor(() => Buttons.All(b => Ready(h, b)), what: "every video ready again");
    }

    [Fact]
    public void Without_a_content_list_only_the_videos_on_the_device_are_offered()
    {
        using var h = AppBoot.Boot(AppBoot.RepoContent, "MainScene", language: "en", beforeStart: rt =>
        {
            // The video must lie in the data folder before the scene starts. It is copied without
            // a marker and no content list is set, so being there is enough for button 3 to be
            // offered.
            var dlc = Directory.CreateDirectory(Path.Combine(rt.Options.DataDirectory, "my_app_data", "dlc")).FullName;
            File.Copy(Path.Combine(AppBoot.RepoContent, "backend", "videos", "3_EN.mp4"), Path.Combine(dlc, "3_EN.mp4"));
        });
        h.Frames(2);
        Assert.Equal([false, false, true, false], Buttons.Select(b => Ready(h, b)));
        Assert.True(h.LogContains("[Download] video 1 is neither on the device nor in the content list"));
    }
}
