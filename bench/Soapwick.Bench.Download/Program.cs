/*
 * Writes a random file, serves it from a separate backend process, and in each round fetches it
 * first with Curl and then with AppDownload. Both return seconds, which become rates; AppDownload
 * also returns the memory growth that MemorySampler saw. Medians of the rates and the largest
 * growth are printed at the end. A failed or incomplete download throws instead of entering the
 * figures.
 */
using System.Diagnostics;
using Quillon.Util;
using Quillon.Util.Patcher;
using Soapwick.Bench.Download;
using Soapwick.Engine;
using Soapwick.TestSupport;

// One content file of 200 MB from the maker's services on 127.0.0.1, reported, never asserted:
//  1. throughput of the app's contents downloader (the menu's path: marker check, streamed transfer, rename,
//     marker) side by side with `curl -o` of the same URL, taking turns over a few rounds;
//  2. how much the program's resident memory grows while the downloader runs.
// Usage: Soapwick.Bench.Download [--megabytes 200] [--rounds 3]
var argsList = args.ToList();
// IndexOf gives -1 for a missing option, which fails the pattern and selects the default.
int megabytes = argsList.IndexOf("--megabytes") is int m and >= 0 ? int.Parse(argsList[m + 1]) : 200;
int rounds = argsList.IndexOf("--rounds") is int r and >= 0 ? int.Parse(argsList[r + 1]) : 3;

var root = Directory.CreateTempSubdirectory("soapwick-bench-download").FullName;
try
{
    var files = Path.Combine(root, "files");
    var video = Path.Combine(files, "videos", "1_EN.mp4");
    BenchFile.Make(video, megabytes);
    long size = new FileInfo(video).Length;
    Console.WriteLine($"file: {size / (1024 * 1024)} MiB");
    // Scoped to the try block, so the process is stopped before the finally block deletes the
    // folder it serves from.
    using var services = new ServicesProcess(files, Path.Combine(root, "services"));
    var url = services.Url + "/files/videos/1_EN.mp4";

    var curlRates = new List<double>();
    var appRates = new List<double>();
    var growths = new List<double>();
    for (int round = 1; round <= rounds; round++)
    {
        var curl = Curl(url, Path.Combine(root, "curl.out"));
        // Rates use decimal megabytes although the file is sized in MiB: 200 MiB is 209,715,200
        // bytes, so 0.5 s gives 419 MB/s.
        curlRates.Add(size / curl / 1e6);
        Console.WriteLine($"round {round}: curl -o        {curl:F2} s = {size / curl / 1e6:F0} MB/s");
        // A data folder of its own for each round, so no file or marker from an earlier round lets
        // the downloader skip the transfer.
        var (seconds, growth) = AppDownload(url, (ulong)size, Path.Combine(root, "app" + round));
        appRates.Add(size / seconds / 1e6);
        growths.Add(growth);
        Console.WriteLine($"round {round}: app downloader {seconds:F2} s = {size / seconds / 1e6:F0} MB/s, resident memory grew by {growth:F1} MB at most");
    }
    // For an even count this takes the upper of the two middle values: of 4 rounds, the third
    // smallest.
    double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
    Console.WriteLine($"median: curl {Median(curlRates):F0} MB/s, app downloader {Median(appRates):F0} MB/s");
    Console.WriteLine($"throughput ratio: {Median(appRates) / Median(curlRates):F2}x of curl (goal: at least 0.9x)");
    Console.WriteLine($"largest memory growth during a download: {growths.Max():F1} MB (goal: under 32 MB)");
}
finally
{
    Directory.Delete(root, recursive: true);
}

static double Curl(string url, string output)
{
    // With -f curl exits non-zero on an HTTP error, so an error page is not timed as a download.
    // The time includes starting curl.
    var psi = new ProcessStartInfo("curl", ["-s", "-f", "-o", output, url]) { UseShellExecute = false };
    var watch = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    p.WaitForExit();
    watch.Stop();
    if (p.ExitCode != 0) throw new InvalidOperationException($"curl failed ({p.ExitCode})");
    File.Delete(output);
    return watch.Elapsed.TotalSeconds;
}

static (double Seconds, double GrowthMb) AppDownload(string url, ulong size, string dataDir)
{
    using var h = Harness.Boot(dataDir: Directory.CreateDirectory(dataDir).FullName, assemblies: [typeof(QLContentsDownloader).Assembly]);
    QLPatcherModule.strNetworkCheckHost = "127.0.0.1";
    var downloader = QLContentsDownloader.Instance;
    downloader.SettingDownloadInfo([new QLDLCInfo { nID = 1, contentsLanguage = "EN", checksum = "bench", downloadURL = url, fileSize = size }],
        QLPatcherLocalFileManager.localFolderPath);
    float progress = 0;
    downloader.onChangeProgressValue = v => progress = v;
    if (!downloader.IsDownloadRequestFile(1, SystemLanguage.English)) throw new InvalidOperationException("nothing to download");

    // Garbage left by the boot is collected before the sampler takes its baseline, so the sampler
    // has to be created after this and before the download starts.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    using var memory = new MemorySampler();
    var watch = Stopwatch.StartNew();
    var task = Quillon.Dev.StaticTaskRunner.DoTask(downloader.RunDownloadContetnsAsync(SystemLanguage.English, 1));
    h.WaitFor(() => task.IsDone, 600, "the download");
    watch.Stop();
    // An empty failure reason is not enough: progress must also have been reported through the
    // callback above.
    if (downloader.strDownloadFaildReason.Length > 0 || progress <= 0)
        throw new InvalidOperationException("the download failed: " + downloader.strDownloadFaildReason);
    var file = new FileInfo(Path.Combine(QLContentsDownloader.downloadPath, "1_EN.mp4"));
    // The marker's name contains the checksum given in the download info, here "bench".
    if (file.Length != (long)size || !File.Exists(Path.Combine(QLContentsDownloader.downloadPath, "1_EN_bench_.bin")))
        throw new InvalidOperationException("the downloaded file or its marker is wrong");
    return (watch.Elapsed.TotalSeconds, memory.PeakGrowthMb);
}
