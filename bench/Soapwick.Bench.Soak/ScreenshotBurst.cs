using System.Diagnostics;
using System.Globalization;

namespace Soapwick.Bench.Soak;

/// <summary>
/// Many automation screenshots at once, as test drivers that take them in parallel would: the program's resident
/// memory before the burst, at its highest during it, and some seconds after the last answer (what the burst left
/// behind). Each answer is checked to be a PNG.
/// </summary>
static class ScreenshotBurst
{
    public static int Run(ProgramTarget target, int count, int rounds, TextWriter output)
    {
        var waitForMenu = new RoundTrips(target, 1, output);
        waitForMenu.Run(0);
        target.Advance(3);
        int bad = 0;
        for (int round = 1; round <= rounds; round++)
        {
            long before = target.MemoryBytes, peak = before;
            var sw = Stopwatch.StartNew();
            // Clients of their own, starting over about a second, as separate test drivers do: the requests span
            // many frames instead of arriving within one.
            var shots = Enumerable.Range(0, count).Select(i => Task.Run(async () =>
            {
                await Task.Delay(i * 1000 / count);
                using var client = new HttpClient { BaseAddress = target.BaseAddress, Timeout = TimeSpan.FromMinutes(5) };
                return await client.GetByteArrayAsync("screenshot");
            })).ToArray();
            var all = Task.WhenAll(shots);
            while (!all.IsCompleted)
            {
                peak = Math.Max(peak, target.MemoryBytes);
                Thread.Sleep(20);
            }
            double seconds = sw.Elapsed.TotalSeconds;
            var pngs = all.Result;
            bad += pngs.Count(p => p.Length < 8 || p[1] != (byte)'P' || p[2] != (byte)'N' || p[3] != (byte)'G');
            long sizes = pngs.Sum(p => (long)p.Length);
            pngs = null;
            Thread.Sleep(5000);
            long after5 = target.MemoryBytes;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  burst {round}: {count} screenshots in {seconds:0.00} s ({sizes / 1048576.0:0.0} MB of PNG); memory before {Mb(before):0.0} MB, " +
                $"highest {Mb(peak):0.0} MB, 5 s after {Mb(after5):0.0} MB: {Mb(after5 - before):+0.0;-0.0} MB left behind"));
        }
        output.WriteLine($"soak: {bad} answers that were not PNG");
        return bad == 0 && target.Crash == null ? 0 : 1;
    }

    static double Mb(long bytes) => bytes / 1048576.0;
}
