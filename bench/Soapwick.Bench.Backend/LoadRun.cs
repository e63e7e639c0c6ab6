/*
 * Drives usage-event batches at one or more service addresses and sums up rate, latency and row
 * counts. RunAsync starts the same Client loop twice for every client, first for the warm-up and
 * then for the measured run, and both phases draw batch numbers from one shared counter. Once all
 * clients have stopped, it calls countStored, so the caller can compare rows acknowledged with
 * rows stored.
 */
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Soapwick.Bench.Backend;

/// <summary>What one load run measured.</summary>
public sealed record LoadResult(string Name, int Clients, int BatchSize, double Seconds, long BatchesOk, long BatchesFailed,
    long RowsSent, long RowsStored, double P50Ms, double P99Ms, double MaxMs)
{
    public double BatchesPerSecond => BatchesOk / Seconds;
}

/// <summary>
/// Usage-event batches as the app sends them (a form body "data=" and the JSON batch, each event with its own id),
/// posted by concurrent clients in a loop for a fixed time, each client to one of the given service addresses.
/// A short warm-up is sent first; its rows count as sent but not in the rate or the latencies.
/// </summary>
public static class LoadRun
{
    public static async Task<LoadResult> RunAsync(string name, IReadOnlyList<string> urls, int clients, int batchSize,
        TimeSpan duration, TimeSpan warmUp, Func<Task<long>> countStored)
    {
        // One connection allowed per client, so no client waits for another's connection and adds
        // that wait to its latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        { Timeout = TimeSpan.FromSeconds(120) };
        long sequence = 0;

        async Task<(long Ok, long Failed, List<double> Latencies)> Client(int client, DateTime until, bool record)
        {
            // Spreads clients over the addresses in turn: with two addresses, clients 0, 2 and 4
            // use the first, and 1 and 3 the second.
            var target = urls[client % urls.Count] + "/q.php";
            var latencies = new List<double>(4096);
            long ok = 0, failed = 0;
            while (DateTime.UtcNow < until)
            {
                // Incremented atomically across all clients and never reset between the phases,
                // which keeps log ids distinct within a run: event 0 of batch 7 is "7-0".
                var batch = Interlocked.Increment(ref sequence);
                var body = Body(client, batch, batchSize);
                var watch = Stopwatch.StartNew();
                try
                {
                    using var response = await http.PostAsync(target, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
                    watch.Stop();
                    if (response.StatusCode == HttpStatusCode.OK) ok++;
                    else failed++;
                }
                catch (HttpRequestException) { failed++; }
                catch (TaskCanceledException) { failed++; }
                // Failed posts are recorded too, so a timeout shows in the p99 and the maximum.
                if (record) latencies.Add(watch.Elapsed.TotalMilliseconds);
            }
            return (ok, failed, latencies);
        }

        var warm = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Client(c, DateTime.UtcNow + warmUp, false))));
        var started = Stopwatch.StartNew();
        var until = DateTime.UtcNow + duration;
        var runs = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Client(c, until, true))));
        // The deadline is checked only before a post, so the last ones finish after it; the rate
        // divides by this real elapsed time instead of the requested duration.
        var seconds = started.Elapsed.TotalSeconds;

        var latencies = runs.SelectMany(r => r.Latencies).Order().ToArray();
        long okRun = runs.Sum(r => r.Ok), failedRun = runs.Sum(r => r.Failed);
        // Only batches answered with 200 count as sent rows, warm-up included.
        long okAll = okRun + warm.Sum(r => r.Ok);
        return new LoadResult(name, clients, batchSize, seconds, okRun, failedRun + warm.Sum(r => r.Failed),
            okAll * batchSize, await countStored(), Percentile(latencies, 0.50), Percentile(latencies, 0.99),
            latencies.Length > 0 ? latencies[^1] : 0);
    }

    /// <summary>
    /// Nearest rank on an ascending array: for 5 samples p50 is ceil(2.5) - 1 = index 2, the middle
    /// one.
    /// </summary>
    static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>
    /// The JSON goes into the form field without percent-encoding, so text added here must not
    /// contain &amp;, + or %.
    /// </summary>
    static string Body(int client, long batch, int size)
    {
        var text = new StringBuilder(200 + size * 120);
        text.Append("data={\"cms_id\":\"30\",\"lang\":\"en\",\"country\":\"us\",\"timezone\":-18000,\"os\":\"android\",\"os_ver\":\"14\",\"id\":\"bench-")
            .Append(client).Append("\",\"device\":\"Pixel\",\"app_ver\":\"1.0.0\",\"app_id\":\"kr.co.quillon.soapwick\",\"variant\":\"gals\",\"log\":[");
        for (int i = 0; i < size; i++)
        {
            if (i > 0) text.Append(',');
            text.Append("{\"event\":\"patcher_event\",\"time\":\"2026-01-02 09:10:11\",\"log_id\":\"")
                .Append(batch).Append('-').Append(i).Append("\",\"event_id\":\"spring\",\"button\":\"ok\"}");
        }
        return text.Append("]}").ToString();
    }
}
