using System.Diagnostics;

namespace Soapwick.Bench.Backend;

/// <summary>One content file fetched from the services by an HTTP client streaming to disk, the way the app's
/// downloader does, and by curl -o, from the same process, alternating.</summary>
public static class FileRun
{
    public static async Task<(double ClientMBps, double CurlMBps)> RunAsync(string url, string folder, long length, int rounds)
    {
        var client = new List<double>();
        var curl = new List<double>();
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(10) };
        for (int round = 0; round < rounds; round++)
        {
            var target = Path.Combine(folder, "download.bin");
            var watch = Stopwatch.StartNew();
            await using (var body = await http.GetStreamAsync(url))
            await using (var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
                await body.CopyToAsync(file, 1 << 16);
            client.Add(MBps(length, watch.Elapsed, new FileInfo(target).Length));

            watch.Restart();
            using (var process = Process.Start("curl", ["-s", "-f", "-o", target, url])!)
            {
                await process.WaitForExitAsync();
                if (process.ExitCode != 0) throw new InvalidOperationException($"curl failed ({process.ExitCode})");
            }
            curl.Add(MBps(length, watch.Elapsed, new FileInfo(target).Length));
            File.Delete(target);
        }
        // The median of the rounds: one slow round on a shared machine does not decide the figure.
        return (client.Order().ElementAt(rounds / 2), curl.Order().ElementAt(rounds / 2));
    }

    static double MBps(long expected, TimeSpan took, long got)
    {
        if (got != expected) throw new InvalidOperationException($"downloaded {got} bytes, expected {expected}");
        return expected / (1024.0 * 1024.0) / took.TotalSeconds;
    }
}
