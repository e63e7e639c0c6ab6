/*
 * Drives the content downloader with real files in dlc/, in most tests against a local content
 * server, and checks what is left in the folder. A test boots a PatcherApp, plants files if it
 * needs them, hands over a list of items through Downloader and asks IsDownloadRequestFile whether
 * an item is needed. Where a transfer is wanted, RunDownloadContetnsAsync is run as a frame task
 * to its end. An item is present when its content file and a marker with the listed version token
 * in its name are both there. That is why so many assertions compare the whole listing from
 * DlcFiles.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quillon.Util;
using Quillon.Util.Patcher;
using Soapwick.Backend.Faults;
using Soapwick.Engine;

namespace Soapwick.App.Tests.patcher;

public class QLContentsDownloaderTests
{
    /// <summary>
    /// Serves both as the server's file and as the expected content, so a comparison byte by byte
    /// shows a cut or badly joined transfer.
    /// </summary>
    static readonly byte[] Video = ContentServer.Bytes(300_000);

    /// <summary>
    /// The address is under .invalid, a reserved name that does not resolve, so these items suit
    /// tests that only look at the folder. The size of 5 is what the ":5" entries in MarkerCases
    /// match; the ":3" and ":0" entries have the wrong length on purpose.
    /// </summary>
    static QLDLCInfo Listed(int id, string lang, string checksum) =>
        new() { nID = id, contentsLanguage = lang, checksum = checksum, downloadURL = "http://cdn.invalid/" + id + ".mp4", fileSize = 5 };

    /// <summary>
    /// Handing over the list also reads dlc/, so planted files must be in place before this call,
    /// and a test that wants the folder judged afresh hands the list over again. It works on the
    /// shared Instance, so a later list replaces the earlier one.
    /// </summary>
    static QLContentsDownloader Downloader(PatcherApp app, params QLDLCInfo[] items)
    {
        var downloader = QLContentsDownloader.Instance;
        downloader.SettingDownloadInfo(items, app.AppDataFolder);
        return downloader;
    }

    // Files and folders in dlc/, with the time in the names of those moved aside written as "*".
    string[] DlcFiles(PatcherApp app) =>
        Directory.GetFileSystemEntries(Path.Combine(app.AppDataFolder, "dlc"))
            .Select(e => Regex.Replace(Path.GetFileName(e), @"\.unreadable-[0-9-]+$", ".unreadable-*"))
            .Order(StringComparer.Ordinal).ToArray();

    // Entries in dlc/ ("name", "name:length", or "name/" for a folder), the server's item, whether it needs a download,
    // what is left after the check. A marker that is not what a download writes is moved aside, so its item is
    // downloaded again and nothing is deleted on its word.
    public static TheoryData<string[], QLDLCInfo, bool, string[]> MarkerCases => new()
    {
        { ["1_EN.mp4:5", "1_EN_c1_.bin"], Listed(1, "EN", "c1"), false, ["1_EN.mp4", "1_EN_c1_.bin"] },
        { ["1_EN.mp4:5", "1_EN_c1_.bin"], Listed(1, "EN", "c2"), true, [] },
        { ["1_EN.mp4:0", "1_EN_c1_.bin"], Listed(1, "EN", "c1"), true, [] },
        { ["1_EN.mp4:5"], Listed(1, "EN", "c1"), true, ["1_EN.mp4"] },
        { ["11_EN_c1_.bin"], Listed(1, "EN", "c1"), true, ["11_EN_c1_.bin"] },
        { ["1_KO.mp4:5", "1_KO_c1_.bin"], Listed(1, "KO", "c1"), false, ["1_KO.mp4", "1_KO_c1_.bin"] },
        { ["1_EN.mp4:5", "1_EN_c1_.bin", "2_EN_c1_.bin"], Listed(2, "EN", "c1"), true, ["1_EN.mp4", "1_EN_c1_.bin"] },
        // damaged markers
        { ["1_EN.mp4:5", "1_EN_c1_.bin:3"], Listed(1, "EN", "c1"), true, ["1_EN.mp4", "1_EN_c1_.bin.unreadable-*"] },
        { ["1_EN.mp4:5", "1_EN_c1_.bin/"], Listed(1, "EN", "c1"), true, ["1_EN.mp4", "1_EN_c1_.bin.unreadable-*"] },
        { ["1_EN.mp4:5", "1_EN_c1.bin"], Listed(1, "EN", "c1"), true, ["1_EN.mp4", "1_EN_c1.bin.unreadable-*"] },
        { ["1_EN.mp4:5", "1_EN_c1_x_.bin"], Listed(1, "EN", "c1"), true, ["1_EN.mp4", "1_EN_c1_x_.bin.unreadable-*"] },
        { ["1_EN.mp4:5", "1_EN_c1_.bin", "1_EN__.bin"], Listed(1, "EN", "c1"), false, ["1_EN.mp4", "1_EN__.bin.unreadable-*", "1_EN_c1_.bin"] },
        // a marker without its file, a file of another length than the list's: downloaded again
        { ["1_EN_c1_.bin"], Listed(1, "EN", "c1"), true, [] },
        { ["1_EN.mp4:3", "1_EN_c1_.bin"], Listed(1, "EN", "c1"), true, [] },
        // a token with "_" is written encoded, and found again
        { ["1_EN.mp4:5", "1_EN_v%5F2_.bin"], Listed(1, "EN", "v_2"), false, ["1_EN.mp4", "1_EN_v%5F2_.bin"] },
        // one moved aside earlier is never read as a marker again
        { ["1_EN.mp4:5", "1_EN_c1_.bin.unreadable-20260101000000"], Listed(1, "EN", "c1"), true, ["1_EN.mp4", "1_EN_c1_.bin.unreadable-*"] },
    };

    /// <summary>
    /// The app is offline, so the answer rests on the names and lengths in dlc/ and on the listed
    /// item. For example, "1_EN.mp4:5" with "1_EN_c1_.bin" against a listed token c2 needs a
    /// download and leaves an empty folder: the version is out of date, so the video goes together
    /// with its marker.
    /// </summary>
    [Theory]
    [MemberData(nameof(MarkerCases))]
    public void The_marker_decides_whether_an_item_needs_a_download(string[] files, QLDLCInfo item, bool needed, string[] left)
    {
        using var app = new PatcherApp(online: false);
        var dlc = Directory.CreateDirectory(Path.Combine(app.AppDataFolder, "dlc")).FullName;
        foreach (var file in files)
        {
            // "1_EN.mp4:5" splits into a name and 5 bytes; a name alone gives an empty file, which
            // is how a sound marker looks. An entry ending in "/" becomes a folder with another
            // folder inside, so a plain delete that expects a file or an empty folder would fail
            // on it.
            var parts = file.Split(':');
            if (file.EndsWith('/')) Directory.CreateDirectory(Path.Combine(dlc, file.TrimEnd('/'), "inside"));
            else File.WriteAllBytes(Path.Combine(dlc, parts[0]), new byte[parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0]);
        }
        var downloader = Downloader(app, item);
        var language = item.contentsLanguage == "KO" ? SystemLanguage.Korean : SystemLanguage.English;

        // Asked before the folder is compared, because the last column of a case is what remains
        // once the check has run.
        Assert.Equal(needed, downloader.IsDownloadRequestFile(item.nID, language));
        Assert.Equal(left, DlcFiles(app));
        // One log line for each marker moved aside now, naming it.
        var given = files.Select(f => f.Split(':')[0].TrimEnd('/')).ToHashSet();
        // Turns "1_EN_c1_.bin.unreadable-*" back into "1_EN_c1_.bin" and keeps it only if the case
        // planted that name. In the last case the planted file already carries the suffix, so its
        // shortened name is not among the given ones and no log line is expected for it.
        var movedNow = left.Where(l => l.EndsWith(".unreadable-*", StringComparison.Ordinal)).Select(l => l[..^".unreadable-*".Length]).Where(given.Contains).ToList();
        var errors = app.Engine.Errors.Where(e => e.Contains("could not be read")).ToList();
        // Comparing the counts makes the cases without a moved marker prove that nothing was
        // logged.
        Assert.Equal(movedNow.Count, errors.Count);
        foreach (var moved in movedNow)
            Assert.Single(errors, e => e.Contains(Path.Combine(dlc, moved) + " could not be read") && e.Contains(".unreadable-"));
    }

    /// <summary>
    /// The folder holds the very name the finished transfer has to write, so it must be out of the
    /// way before the new marker can be created.
    /// </summary>
    [Fact]
    public void A_folder_under_a_markers_name_is_moved_aside_and_the_item_is_downloaded_again()
    {
        using var server = new ContentServer(files: ("videos/1_EN.mp4", Video));
        using var app = new PatcherApp();
        Directory.CreateDirectory(Path.Combine(app.AppDataFolder, "dlc", "1_EN_v1_.bin", "inside"));
        var downloader = Downloader(app, server.Item(1, "EN", "v1", "videos/1_EN.mp4", (ulong)Video.Length));

        Assert.True(downloader.IsDownloadRequestFile(1, SystemLanguage.English));
        app.Run(downloader.RunDownloadContetnsAsync(SystemLanguage.English, 1));

        Assert.Equal("", downloader.strDownloadFaildReason);
        // The folder moved aside stays next to the new marker. In ordinal order the shorter name
        // comes first when one name begins with the other.
        Assert.Equal(["1_EN.mp4", "1_EN_v1_.bin", "1_EN_v1_.bin.unreadable-*"], DlcFiles(app));
        downloader.SettingDownloadInfo(downloader.lstContents, app.AppDataFolder);
        Assert.False(downloader.IsDownloadRequestFile(1, SystemLanguage.English));
    }

    /// <summary>
    /// Covers an item listed in Korean only and an empty list. Both give false, so false means
    /// there is nothing to download and does not prove that a file is present.
    /// </summary>
    [Fact]
    public void An_item_listed_only_in_another_language_needs_no_download()
    {
        using var app = new PatcherApp(online: false);
        Assert.False(Downloader(app, Listed(1, "KO", "c1")).IsDownloadRequestFile(1, SystemLanguage.English));
        Assert.False(Downloader(app).IsDownloadRequestFile(1, SystemLanguage.English));
    }

    /// <summary>
    /// The slow server spreads the bytes out, so the progress callback runs often enough for the
    /// order of its values to be checked.
    /// </summary>
    [Fact]
    public void A_download_writes_the_file_then_its_marker_and_reports_progress_until_done()
    {
        using var server = new ContentServer(FaultKind.Slow, slowRate: 1_000_000, files: ("videos/1_EN.mp4", Video));
        using var app = new PatcherApp();
        var downloader = Downloader(app, server.Item(1, "EN", "a1b2", "videos/1_EN.mp4", (ulong)Video.Length));
        var progress = new List<float>();
        downloader.onChangeProgressValue = progress.Add;

        Assert.True(downloader.IsDownloadRequestFile(1, SystemLanguage.English));
        app.Run(downloader.RunDownloadContetnsAsync(SystemLanguage.English, 1));

        Assert.Equal("", downloader.strDownloadFaildReason);
        Assert.Equal(["1_EN.mp4", "1_EN_a1b2_.bin"], DlcFiles(app));
        Assert.Equal(Video, File.ReadAllBytes(Path.Combine(QLContentsDownloader.downloadPath, "1_EN.mp4")));
        // The marker has no content, since all it records is in its name. This is why MarkerCases
        // treats a marker of 3 bytes as damaged.
        Assert.Equal(0, new FileInfo(Path.Combine(QLContentsDownloader.downloadPath, "1_EN_a1b2_.bin")).Length);
        Assert.True(progress.Count > 2, $"{progress.Count} progress calls");
        // A list equal to its sorted copy has no value below the one before it; equal neighbours
        // are accepted.
        Assert.Equal(progress.Order(), progress);
        // This property holds the task of a running transfer, so null means that none is left for
        // a later start to stop.
        Assert.Null(downloader.corTotallyDownload);

        // The folder is read again, so the answer below rests on the files and not on what the
        // downloader remembers of the transfer.
        downloader.SettingDownloadInfo(downloader.lstContents, app.AppDataFolder);
        Assert.False(downloader.IsDownloadRequestFile(1, SystemLanguage.English));
    }

    /// <summary>
    /// Each fault must end alike for the caller: a reason, an error line and an item that is still
    /// needed. Only the cut connection leaves its bytes behind. With extraListedBytes at 1 the
    /// server sends all 300,000 bytes while the list says 300,001, so a complete answer is refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Drop, 0UL, ".1_EN.mp4.v2.part")] // cut: what came is kept to go on from
    [InlineData(FaultKind.Truncate, 0UL, null)] // a whole answer of the wrong length
    [InlineData(FaultKind.Error, 0UL, null)]
    [InlineData(FaultKind.None, 1UL, null)] // the list's size disagrees with the file
    public void A_failed_or_short_transfer_leaves_no_file_no_marker_and_a_reason(FaultKind fault, ulong extraListedBytes, string? kept)
    {
        using var server = new ContentServer(fault, files: ("videos/1_EN.mp4", Video));
        using var app = new PatcherApp();
        var downloader = Downloader(app, server.Item(1, "EN", "v2", "videos/1_EN.mp4", (ulong)Video.Length + extraListedBytes));

        app.Run(downloader.RunDownloadContetnsAsync(SystemLanguage.English, 1));

        Assert.Equal(kept == null ? [] : [kept], DlcFiles(app));
        Assert.Equal(Localization.Get("download_failed"), downloader.strDownloadFaildReason);
        Assert.True(app.Engine.LogContains("[Error]Download error :"));
        // In the cut case the part is still in the folder during this second reading, and it must
        // not count as the finished file.
        downloader.SettingDownloadInfo(downloader.lstContents, app.AppDataFolder);
        Assert.True(downloader.IsDownloadRequestFile(1, SystemLanguage.English));
    }

    /// <summary>
    /// Uses two apps in turn: the first transfer is cut and leaves a part, then a second app starts
    /// with that part in its own folder and fetches the rest.
    /// </summary>
    [Fact]
    public void A_download_the_server_cut_goes_on_from_what_it_kept_and_an_old_version_part_is_dropped()
    {
        // The name carries the token v2, which is how a part of the listed version can be told
        // from one of another version.
        var part = ".1_EN.mp4.v2.part";
        long kept;
        using (var cutting = new ContentServer(FaultKind.Drop, files: ("videos/1_EN.mp4", Video)))
        using (var first = new PatcherApp())
        {
            var downloader = Downloader(first, cutting.Item(1, "EN", "v2", "videos/1_EN.mp4", (ulong)Video.Length));
            first.Run(downloader.RunDownloadContetnsAsync(SystemLanguage.English, 1));
            Assert.Equal([part], DlcFiles(first));
            kept = new FileInfo(Path.Combine(QLContentsDownloader.downloadPath, part)).Length;
            // With nothing kept, or with all 300,000 bytes kept, the second run could not show
            // that a transfer goes on from the middle.
            Assert.InRange(kept, 1, Video.Length - 1);
            // Copied out of the first app's data folder while that app is still open, to be
            // planted in the second one's. The process id in the name keeps test processes that
            // run at the same time apart.
            File.Copy(Path.Combine(QLContentsDownloader.downloadPath, part), Path.Combine(Path.GetTempPath(), $"soapwick-kept-{Environment.ProcessId}"), true);
        }

        using var server = new ContentServer(files: ("videos/1_EN.mp4", Video));
        using var app = new PatcherApp();
        var dlc = Directory.CreateDirectory(Path.Combine(app.AppDataFolder, "dlc")).FullName;
        File.Move(Path.Combine(Path.GetTempPath(), $"soapwick-kept-{Environment.ProcessId}"), Path.Combine(dlc, part));
        File.WriteAllBytes(Path.Combine(dlc, ".2_EN.mp4.v1.part"), new byte[10]); // an item no longer listed in this version
        // Handing over the list is what clears old parts. Item 2 is now listed as v2, so its v1
        // part goes, while the part of item 1 matches its listed version and stays.
        var again = Downloader(app, server.Item(1, "EN", "v2", "videos/1_EN.mp4", (ulong)Video.Length), server.Item(2, "EN", "v2", "videos/2_EN.mp4"));
        Assert.Equal([part], DlcFiles(app));
        Assert.True(again.IsDownloadRequestFile(1, SystemLanguage.English));

        app.Run(again.RunDownloadContetnsAsync(SystemLanguage.English, 1));

        Assert.Equal("", again.strDownloadFaildReason);
        // The two numbers add up to the whole video, so this line shows that only the missing rest
        // was sent. The right content alone would look the same after a full new download.
        Assert.True(app.Engine.LogContains($"1_EN.mp4 ready ({Video.Length - kept} bytes received, {kept} kept from an earlier transfer)"));
        Assert.Equal(Video, File.ReadAllBytes(Path.Combine(dlc, "1_EN.mp4")));
        Assert.Equal(["1_EN.mp4", "1_EN_v2_.bin"], DlcFiles(app));
    }

    [Fact]
    public void A_server_that_stops_sending_fails_the_transfer_instead_of_holding_it()
    {
        using var server = new ContentServer(FaultKind.Hang, files: ("videos/1_EN.mp4", Video));
        using var app = new PatcherApp();
        // One second without data is enough to fail the transfer here, which is what lets Run
        // return. The same figure appears in the log line checked below. The setting is static, so
        // it is set on the type and not on the downloader.
        QLContentsDownloader.transferStallSeconds = 1;
        var downloader = Downloader(app, server.Item(1, "EN", "v1", "videos/1_EN.mp4"));

        app.Run(downloader.RunDownloadContetnsAsync(SystemLanguage.English, 1));

        Assert.Empty(DlcFiles(app));
        Assert.NotEqual("", downloader.strDownloadFaildReason);
        Assert.True(app.Engine.LogContains("No answer from the server for 1 s"));
    }

    /// <summary>
    /// The content server is up and has the file, so the empty folder comes from the failed network
    /// check: an offline PatcherApp sets a check host under .invalid.
    /// </summary>
    [Fact]
    public void Without_network_nothing_is_requested_and_the_reason_says_so()
    {
        using var server = new ContentServer(files: ("videos/1_EN.mp4", Video));
        using var app = new PatcherApp(online: false);
        var downloader = Downloader(app, server.Item(1, "EN", "v1", "videos/1_EN.mp4"));

        app.Run(downloader.RunDownloadContetnsAsync(SystemLanguage.English, 1));

        Assert.Equal(Localization.Get("network_not_connected"), downloader.strDownloadFaildReason);
        Assert.Empty(DlcFiles(app));
    }

    /// <summary>
    /// The first three tokens are empty, hold a line break, or are too long. In the two bad
    /// addresses the text from the last dot on is "./x", which would put a folder separator into
    /// the file name.
    /// </summary>
    [Theory]
    [InlineData("", "http://h/1.mp4")]
    [InlineData("v\n1", "http://h/1.mp4")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123456789", "http://h/1.mp4")]
    [InlineData("v1", "http://h/1.mp4/../../x")]
    [InlineData("v1", "http://h/1.mp4?name=../x")]
    public void A_token_or_extension_that_cannot_be_a_file_name_is_refused(string checksum, string url)
    {
        using var app = new PatcherApp();
        var item = new QLDLCInfo { nID = 1, contentsLanguage = "EN", checksum = checksum, downloadURL = url };
        var downloader = Downloader(app, item);

        // False here means refused, not present; the log line below is what tells the two apart.
        Assert.False(downloader.IsDownloadRequestFile(1, SystemLanguage.English));
        // Started once with the item's id and once without an id, since both ways in must refuse
        // the item.
        app.Run(downloader.RunDownloadContetnsAsync(SystemLanguage.English, 1));
        app.Run(downloader.RunDownloadContetnsAsync(SystemLanguage.English));

        Assert.True(app.Engine.LogContains("cannot be used in a file name; the item is not downloaded"));
        Assert.Empty(DlcFiles(app));
        // With dlc as the only entry, nothing was written one level up, where a name with ".."
        // could have led.
        Assert.Equal(["dlc"], Directory.GetFileSystemEntries(app.AppDataFolder).Select(Path.GetFileName));
    }

    /// <summary>
    /// "_" becomes %5F because it separates the pieces of a marker name, "/" and "\" become %2F and
    /// %5C because they separate folders, and "%" becomes %25 so that a plain token cannot look
    /// like an encoded one. Dots stay as they are, so "../../escape" keeps its dots but loses its
    /// slashes.
    /// </summary>
    [Theory]
    [InlineData("v_2", "1_EN_v%5F2_.bin")]
    [InlineData("../../escape", "1_EN_..%2F..%2Fescape_.bin")]
    [InlineData("a\\b%", "1_EN_a%5Cb%25_.bin")]
    public void A_token_with_name_characters_is_encoded_in_the_marker_and_the_video_is_found_present(string token, string marker)
    {
        using var server = new ContentServer(files: ("videos/1_EN.mp4", Video));
        using var app = new PatcherApp();
        var item = server.Item(1, "EN", token, "videos/1_EN.mp4", (ulong)Video.Length);
        var downloader = Downloader(app, item);
        Assert.True(downloader.IsDownloadRequestFile(1, SystemLanguage.English));
        app.Run(downloader.RunDownloadContetnsAsync(SystemLanguage.English, 1));

        // A probe answer is written beside the video without the transfer waiting for it, so it is
        // left out to keep timing from deciding the result.
        Assert.Equal(["1_EN.mp4", marker], DlcFiles(app).Where(f => !f.EndsWith(MediaProbe.SidecarSuffix, StringComparison.Ordinal)));
        Assert.Equal(["dlc"], Directory.GetFileSystemEntries(app.AppDataFolder).Select(Path.GetFileName));
        downloader = Downloader(app, item);
        Assert.False(downloader.IsDownloadRequestFile(1, SystemLanguage.English));
    }

    [Fact]
    public void A_second_start_stops_the_running_transfer_so_one_file_gets_one_writer()
    {
        using var server = new ContentServer(FaultKind.Slow, slowRate: 200_000, files: ("videos/1_EN.mp4", Video));
        using var app = new PatcherApp();
        // The process-wide list and the downloader's own list are the same, so both starts work on
        // the same item.
        QLPatchDataContainer.lstDLCInfo = [server.Item(1, "EN", "v1", "videos/1_EN.mp4", (ulong)Video.Length)];
        var downloader = Downloader(app, QLPatchDataContainer.lstDLCInfo);

        downloader.RunDownloadContents(SystemLanguage.English, 1);
        var first = downloader.corTotallyDownload!;
        // A few frames let the first transfer get under way, while the slow server keeps it from
        // finishing.
        app.Engine.Frames(5);
        var second = Quillon.Dev.StaticTaskRunner.DoTask(downloader.RunDownloadContetnsAsync(SystemLanguage.English, 1));

        // No frame is run between the second start and this check, so the start itself must have
        // stopped the first task.
        Assert.True(first.IsDone);
        app.Engine.WaitFor(() => second.IsDone, what: "the second download");
        Assert.True(app.Engine.LogContains("a new download replaces the one still running"));
        Assert.Equal(["1_EN.mp4", "1_EN_v1_.bin"], DlcFiles(app));
        Assert.Equal(Video, File.ReadAllBytes(Path.Combine(QLContentsDownloader.downloadPath, "1_EN.mp4")));
    }

    /// <summary>
    /// Makes a small playable clip with ffmpeg, which must be installed, because the probe tests
    /// need a file with a real duration. At 10 frames a second, 1 s gives 10 frames and 2 s gives
    /// 20.
    /// </summary>
    static byte[] RealVideo(double seconds)
    {
        var file = Path.Combine(Path.GetTempPath(), $"soapwick-dlc-{Guid.NewGuid():N}.mp4");
        var info = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        // With "-v error" ffmpeg writes only errors, so its output can serve as the failure
        // message below. "-nostdin" keeps it from reading the input of the test run.
        foreach (var a in new[] { "-nostdin", "-v", "error", "-f", "lavfi", "-i", $"testsrc=size=32x24:rate=10:duration={seconds}", "-pix_fmt", "yuv420p", file })
            info.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(info)!)
        {
            // Read to the end before waiting for the exit: if the pipe filled up, ffmpeg would
            // block on it and the wait would not return.
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, errors);
        }
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        return bytes;
    }

    /// <summary>
    /// Takes one item through a fresh download, a present video whose probe answer is missing, and
    /// a republished version. The clips differ in length and size, so the kept answer shows which
    /// one it describes.
    /// </summary>
    [Fact]
    public void A_finished_video_keeps_its_probe_answer_and_a_new_version_gets_its_own()
    {
        byte[] first = RealVideo(1), second = RealVideo(2);
        using var server = new ContentServer(files: [("videos/1.mp4", first), ("videos/2.mp4", second)]);
        using var app = new PatcherApp();
        var downloader = Downloader(app, server.Item(1, "EN", "v1", "videos/1.mp4", (ulong)first.Length));
        app.Run(downloader.RunDownloadContetnsAsync(SystemLanguage.English, 1));

        var video = Path.Combine(QLContentsDownloader.downloadPath, "1_EN.mp4");
        // The name has no version token in it, so the answers for v1 and v2 share one path and
        // only the size inside tells them apart.
        var sidecar = video + MediaProbe.SidecarSuffix;
        // Kept beside the video after the download is done, not waited for by it.
        app.Engine.WaitFor(() => File.Exists(sidecar), what: "the probe answer of the download");
        Assert.Equal(["1_EN.mp4", "1_EN.mp4" + MediaProbe.SidecarSuffix, "1_EN_v1_.bin"], DlcFiles(app));
        Assert.Contains($"\"size\": {first.Length},", File.ReadAllText(sidecar));

        // A download from before answers were kept gets one when it is found present.
        File.Delete(sidecar);
        downloader = Downloader(app, server.Item(1, "EN", "v1", "videos/1.mp4", (ulong)first.Length));
        // The missing answer does not make the item needed; the video and its marker are enough.
        Assert.False(downloader.IsDownloadRequestFile(1, SystemLanguage.English));
        app.Engine.WaitFor(() => File.Exists(sidecar), what: "the probe answer of the earlier download");
        Assert.Contains($"\"size\": {first.Length},", File.ReadAllText(sidecar));

        // Republished: the old answer goes with the old file and the new file's answer is kept.
        downloader = Downloader(app, server.Item(1, "EN", "v2", "videos/2.mp4", (ulong)second.Length));
        Assert.True(downloader.IsDownloadRequestFile(1, SystemLanguage.English));
        // The old answer must be gone by now, or the wait below would be met at once by the file
        // that describes v1.
        Assert.Empty(DlcFiles(app));
        app.Run(downloader.RunDownloadContetnsAsync(SystemLanguage.English, 1));
        app.Engine.WaitFor(() => File.Exists(sidecar), what: "the probe answer of the new version");
        Assert.Equal(["1_EN.mp4", "1_EN.mp4" + MediaProbe.SidecarSuffix, "1_EN_v2_.bin"], DlcFiles(app));
        Assert.Contains($"\"size\": {second.Length},", File.ReadAllText(sidecar));
        // Compared to one decimal place, so a container that reports slightly more or less than 2
        // s still passes.
        Assert.Equal(2.0, MediaProbe.Probe(video, out _)!.DurationSeconds, 1);
        Assert.False(app.Engine.LogContains("no probe answer kept"));
    }

    [Theory]
    [InlineData("half", true)]      // played half the song and stopped
    [InlineData("half", false)]     // a list without sizes: the kept probe answer knows the whole length
    [InlineData("noise", true)]     // same length, not a video: ffprobe says so
    public void A_damaged_video_loses_its_marker_and_is_downloaded_again(string damage, bool listGivesSize)
    {
        byte[] video = RealVideo(1);
        using var server = new ContentServer(files: ("videos/1.mp4", video));
        using var app = new PatcherApp();
        // A size of 0 is a list that gives none. The whole length is then known only from the kept
        // probe answer, so the test must wait for that answer before it damages the video.
        var item = server.Item(1, "EN", "v1", "videos/1.mp4", listGivesSize ? (ulong)video.Length : 0);
        app.Run(Downloader(app, item).RunDownloadContetnsAsync(SystemLanguage.English, 1));
        var path = Path.Combine(QLContentsDownloader.downloadPath, "1_EN.mp4");
        // Kept after the download is done, not waited for by it.
        app.Engine.WaitFor(() => File.Exists(path + MediaProbe.SidecarSuffix), what: "the probe answer of the download");

        if (damage == "half") File.WriteAllBytes(path, video[..(video.Length / 2)]);
        else File.WriteAllBytes(path, ContentServer.Bytes(video.Length));
        var downloader = Downloader(app, item);
        // A cut file is seen at once; noise of the right length once ffprobe has looked at it.
        bool needed = downloader.IsDownloadRequestFile(1, SystemLanguage.English);
        if (damage == "noise")
        {
            // The first answer for noise is not asserted, because ffprobe's verdict comes later.
            // The marker's removal shows that it has come, and the next check then finds the item
            // needed.
            app.Engine.WaitFor(() => !File.Exists(Path.Combine(QLContentsDownloader.downloadPath, "1_EN_v1_.bin")), what: "the marker removed");
            Assert.True(app.Engine.LogContains("1_EN.mp4 cannot be played"));
            needed = Downloader(app, item).IsDownloadRequestFile(1, SystemLanguage.English);
        }
        else Assert.True(app.Engine.LogContains("1_EN.mp4 is damaged"));
        Assert.True(needed);

        app.Run(Downloader(app, item).RunDownloadContetnsAsync(SystemLanguage.English, 1));
        Assert.Equal(video, File.ReadAllBytes(path));
        Assert.False(Downloader(app, item).IsDownloadRequestFile(1, SystemLanguage.English));
    }

    /// <summary>
    /// The app is offline and no transfer is started, so handing over the list is enough to clear
    /// the partial file.
    /// </summary>
    [Fact]
    public void Partial_files_a_killed_transfer_left_are_cleared_and_never_listed()
    {
        using var app = new PatcherApp(online: false);
        var dlc = Directory.CreateDirectory(Path.Combine(app.AppDataFolder, "dlc")).FullName;
        File.WriteAllBytes(Path.Combine(dlc, ".1_EN.mp4.0123abcd.tmp"), new byte[10]);
        File.WriteAllBytes(Path.Combine(dlc, "1_EN.mp4"), new byte[10]);

        var downloader = Downloader(app, Listed(1, "EN", "c1"));

        // The video without a marker stays on disk and is listed, yet the item is still needed
        // below, because nothing records which version the file is.
        Assert.Equal(["1_EN.mp4"], downloader.lstExistsFileNames);
        Assert.Equal(["1_EN.mp4"], DlcFiles(app));
        Assert.True(downloader.IsDownloadRequestFile(1, SystemLanguage.English));
    }
}
