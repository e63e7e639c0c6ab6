using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quillon.Util;
using Quillon.Util.Patcher;
using Soapwick.Bench.Download;
using Soapwick.Engine;
using Soapwick.TestSupport;

// One content file of 200 MB from the maker's services on 127.0.0.1 (this run's own), reported, never asserted:
//  1. throughput of the app's contents downloader (the menu's path: marker check, streamed transfer, fsync, rename,
//     marker) side by side with `curl -o` of the same URL followed by `sync` of the file it wrote, so both sides put
//     the file on disk; the sides take turns going first, and the figures are medians of the rounds;
//  2. how much the program's resident memory grows while the downloader runs;
//  3. a transfer cut at half by the services' fault mode (drop), then finished from the services without it: the
//     share of the file's bytes the finishing transfer moved.
// Every figure is printed with the load average of the moment.
// Usage: Soapwick.Bench.Download [--megabytes 200] [--rounds 5]
var argsList = args.ToList();
int megabytes = argsList.IndexOf("--megabytes") is int m and >= 0 ? int.Parse(argsList[m + 1], CultureInfo.InvariantCulture) : 200;
int rounds = argsList.IndexOf("--rounds") is int r and >= 0 ? int.Parse(argsList[r + 1], CultureInfo.InvariantCulture) : 5;

var root = Directory.CreateTempSubdirectory("soapwick-bench-download").FullName;
try
{
    var files = Path.Combine(root, "files");
    var video = Path.Combine(files, "videos", "1_EN.mp4");
    BenchFile.Make(video, megabytes);
    long size = new FileInfo(video).Length;
    Console.WriteLine(F($"file: {size / (1024 * 1024)} MiB, {rounds} rounds, sides alternating, {Environment.ProcessorCount} cores"));
    using var services = new ServicesProcess(files, Path.Combine(root, "services"));
    var url = services.Url + "/files/videos/1_EN.mp4";

    var curlRates = new List<double>();
    var appRates = new List<double>();
    var growths = new List<double>();
    for (int round = 1; round <= rounds; round++)
    {
        void CurlSide()
        {
            var curl = Curl(url, Path.Combine(root, "curl.out"));
            curlRates.Add(size / curl / 1e6);
            Console.WriteLine(F($"round {round}: curl -o && sync  {curl:F2} s = {size / curl / 1e6:F0} MB/s; load {Load()}"));
        }
        void AppSide()
        {
            var (seconds, growth, _) = AppDownload(url, (ulong)size, Path.Combine(root, "app" + round));
            appRates.Add(size / seconds / 1e6);
            growths.Add(growth);
            Console.WriteLine(F($"round {round}: app downloader  {seconds:F2} s = {size / seconds / 1e6:F0} MB/s, resident memory grew by {growth:F1} MB at most; load {Load()}"));
        }
        if (round % 2 == 1) { CurlSide(); AppSide(); }
        else { AppSide(); CurlSide(); }
    }
    Console.WriteLine(F($"median: curl -o && sync {Median(curlRates):F0} MB/s, app downloader {Median(appRates):F0} MB/s; load {Load()}"));
    Console.WriteLine(F($"throughput ratio: {Median(appRates) / Median(curlRates):F2}x of curl -o && sync (goal: at least 0.9x); load {Load()}"));
    Console.WriteLine(F($"largest memory growth during a download: {growths.Max():F1} MB (goal: under 32 MB); load {Load()}"));

    // A transfer the services cut at half, finished from the same files without the fault.
    using (var cutting = new ServicesProcess(files, Path.Combine(root, "cutting"), "--fault", "drop"))
    {
        var dataDir = Path.Combine(root, "resume");
        var (cutSeconds, _, cutLog) = AppDownload(cutting.Url + "/files/videos/1_EN.mp4", (ulong)size, dataDir, expectFailure: true);
        var part = Directory.GetFiles(Path.Combine(dataDir, "my_app_data", "dlc"), ".*.part").Single();
        long kept = new FileInfo(part).Length;
        Console.WriteLine(F($"cut transfer: failed after {cutSeconds:F2} s as the services dropped it, {kept} bytes ({100.0 * kept / size:F1} %) kept; load {Load()}"));
        var (seconds, _, log) = AppDownload(url, (ulong)size, dataDir, keepData: true);
        var moved = Regex.Match(log, @"ready \((\d+) bytes received, (\d+) kept");
        if (!moved.Success) throw new InvalidOperationException("the second transfer did not go on from the kept part:\n" + log);
        long received = long.Parse(moved.Groups[1].Value, CultureInfo.InvariantCulture);
        Console.WriteLine(F($"resumed transfer: {received} bytes moved to finish = {100.0 * received / size:F1} % of the file (goal: at most 55 %), {seconds:F2} s; load {Load()}"));
    }
}
finally
{
    Directory.Delete(root, recursive: true);
}

static double Median(List<double> v)
{
    var o = v.Order().ToList();
    return o.Count % 2 == 1 ? o[o.Count / 2] : (o[o.Count / 2 - 1] + o[o.Count / 2]) / 2;
}

static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

// curl writes the file and sync(1) puts it on disk (fsync of that file), as the downloader does before its rename.
static double Curl(string url, string output)
{
    var watch = Stopwatch.StartNew();
    Run("curl", "-s", "-f", "-o", output, url);
    Run("sync", output);
    watch.Stop();
    File.Delete(output);
    return watch.Elapsed.TotalSeconds;

    static void Run(string file, params string[] arguments)
    {
        using var p = Process.Start(new ProcessStartInfo(file, arguments) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed ({p.ExitCode})");
    }
}

static (double Seconds, double GrowthMb, string Log) AppDownload(string url, ulong size, string dataDir, bool expectFailure = false, bool keepData = false)
{
    if (!keepData && Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    using var h = Harness.Boot(dataDir: Directory.CreateDirectory(dataDir).FullName, assemblies: [typeof(QLContentsDownloader).Assembly]);
    QLPatcherModule.strNetworkCheckHost = "127.0.0.1";
    var downloader = QLContentsDownloader.Instance;
    downloader.SettingDownloadInfo([new QLDLCInfo { nID = 1, contentsLanguage = "EN", checksum = "bench", downloadURL = url, fileSize = size }],
        QLPatcherLocalFileManager.localFolderPath);
    float progress = 0;
    downloader.onChangeProgressValue = v => progress = v;
    if (!downloader.IsDownloadRequestFile(1, SystemLanguage.English)) throw new InvalidOperationException("nothing to download");

    GC.Collect();
    GC.WaitForPendingFinalizers();
    using var memory = new MemorySampler();
    var watch = Stopwatch.StartNew();
    var task = Quillon.Dev.StaticTaskRunner.DoTask(downloader.RunDownloadContetnsAsync(SystemLanguage.English, 1));
    h.WaitFor(() => task.IsDone, 600, "the download");
    watch.Stop();
    var log = string.Join('\n', h.LogLines.Select(l => l.Text));
    bool failed = downloader.strDownloadFaildReason.Length > 0;
    if (failed != expectFailure) throw new InvalidOperationException($"the download {(failed ? "failed: " + downloader.strDownloadFaildReason : "did not fail")}\n{log}");
    if (!expectFailure)
    {
        var file = new FileInfo(Path.Combine(QLContentsDownloader.downloadPath, "1_EN.mp4"));
        if (progress <= 0 || file.Length != (long)size || !File.Exists(Path.Combine(QLContentsDownloader.downloadPath, "1_EN_bench_.bin")))
            throw new InvalidOperationException("the downloaded file or its marker is wrong");
    }
    return (watch.Elapsed.TotalSeconds, memory.PeakGrowthMb, log);
}
