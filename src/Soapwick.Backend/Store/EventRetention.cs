using Microsoft.Extensions.Logging;

namespace Soapwick.Backend.Store;

/// <summary>
/// Keeps the event log of a PostgreSQL store to its last months (<c>--event-retention-months N</c>: this month and
/// the N - 1 before it) by dropping whole monthly partitions, at start and every six hours after.
/// </summary>
public static class EventRetention
{
    public static readonly TimeSpan Every = TimeSpan.FromHours(6);

    /// <summary>The start of the oldest month kept.</summary>
    public static DateTimeOffset Cutoff(DateTimeOffset now, int months)
    {
        var utc = now.UtcDateTime;
        return new DateTimeOffset(new DateTime(utc.Year, utc.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(1 - months));
    }

    public static async Task RunAsync(PostgresBackendStore store, int months, TimeProvider clock, ILogger log, CancellationToken ct)
    {
        using var timer = new PeriodicTimer(Every, clock);
        do
        {
            var cutoff = Cutoff(clock.GetUtcNow(), months);
            try
            {
                int dropped = await store.DropEventMonthsBeforeAsync(cutoff, ct);
                if (dropped > 0) log.LogInformation("event log: dropped {Count} monthly tables from before {Cutoff:yyyy-MM}", dropped, cutoff);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception ex) when (!ct.IsCancellationRequested)
            {
                // Any failure waits for the next turn: one bad turn must not end retention for the process's life.
                log.LogWarning("event log: old months not dropped: {Message}", ex.Message);
            }
        }
        while (await WaitAsync(timer, ct));
    }

    static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken ct)
    {
        try { return await timer.WaitForNextTickAsync(ct); }
        catch (OperationCanceledException) { return false; }
    }
}
