/*
 * Takes a baseline in the constructor, lets a background thread raise a peak until Dispose stops
 * and joins it, and reports the difference in MiB.
 */
using System.Diagnostics;

namespace Soapwick.Bench.Download;

/// <summary>Samples this process's resident memory every 10 ms from its creation; the largest growth over the
/// first sample.</summary>
sealed class MemorySampler : IDisposable
{
    readonly Thread thread;
    readonly long baseline;
    long peak;
    volatile bool stop;

    public MemorySampler()
    {
        baseline = peak = Resident();
        thread = new Thread(() =>
        {
            while (!stop)
            {
                long now = Resident();
                // After construction only this thread writes the peak, so comparing and then
                // exchanging loses no update; Interlocked keeps the 64-bit value whole for
                // readers.
                if (now > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, now);
                Thread.Sleep(10);
            }
        })
        { IsBackground = true };
        thread.Start();
    }

    public double PeakGrowthMb => (Interlocked.Read(ref peak) - baseline) / (1024.0 * 1024.0);

    static long Resident()
    {
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }

    public void Dispose()
    {
        stop = true;
        thread.Join();
    }
}
