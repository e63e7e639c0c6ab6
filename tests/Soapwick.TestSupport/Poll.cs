using System.Diagnostics;
using System.Globalization;

namespace Soapwick.TestSupport;

/// <summary>
/// The one place tests spend wall-clock time. A test waits on what it checks (<see cref="Until(Func{bool}, TimeSpan, string, Func{string}?, TimeSpan?)"/>),
/// so it goes on the moment the program is there and fails with what it awaited when the program is not; a fixed
/// sleep is either too short on a loaded machine or wasted on an idle one.
/// </summary>
public static class Poll
{
    /// <summary>How often a condition is looked at unless the caller says otherwise.</summary>
    public static readonly TimeSpan DefaultEvery = TimeSpan.FromMilliseconds(20);

    /// <summary>Waits until <paramref name="condition"/> holds; fails with a <see cref="TimeoutException"/> naming
    /// <paramref name="what"/> (and <paramref name="detail"/>, such as the program's output) when it does not within
    /// <paramref name="within"/>.</summary>
    public static void Until(Func<bool> condition, TimeSpan within, string what, Func<string>? detail = null, TimeSpan? every = null)
    {
        if (!TryUntil(condition, within, every))
            throw new TimeoutException($"{what} did not happen within {Seconds(within)} s" + (detail == null ? "" : ":\n" + detail()));
    }

    /// <summary>Waits until <paramref name="probe"/> gives a value and returns it; fails as <see cref="Until(Func{bool}, TimeSpan, string, Func{string}?, TimeSpan?)"/>.</summary>
    public static T Until<T>(Func<T?> probe, TimeSpan within, string what, Func<string>? detail = null, TimeSpan? every = null) where T : class
    {
        T? found = null;
        Until(() => (found = probe()) != null, within, what, detail, every);
        return found!;
    }

    /// <summary>Waits until <paramref name="condition"/> holds or <paramref name="within"/> has passed; whether it held.
    /// The condition is looked at once more at the deadline, so a slow last look still counts.</summary>
    public static bool TryUntil(Func<bool> condition, TimeSpan within, TimeSpan? every = null)
    {
        var step = every ?? DefaultEvery;
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            var left = within - watch.Elapsed;
            if (left <= TimeSpan.Zero) return false;
#pragma warning disable RS0030 // the one place that sleeps: between the looks of a wait
            Thread.Sleep(left < step ? left : step);
#pragma warning restore RS0030
            if (watch.Elapsed >= within) return condition();
        }
        return true;
    }

    /// <summary>Checks that <paramref name="condition"/> stays false for the whole of <paramref name="during"/>; fails at
    /// once, naming <paramref name="what"/>, when it turns true. Time-based on purpose: that something does not happen
    /// can only be seen for a bounded time, so this takes all of <paramref name="during"/> when the test passes. Keep
    /// it short and put it after the waits that show the program did what it should.</summary>
    public static void StaysFalse(Func<bool> condition, TimeSpan during, string what, Func<string>? detail = null, TimeSpan? every = null)
    {
        var step = every ?? DefaultEvery;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (condition())
                throw new InvalidOperationException($"{what} happened after {Seconds(watch.Elapsed)} s; it must not within {Seconds(during)} s"
                    + (detail == null ? "" : ":\n" + detail()));
            var left = during - watch.Elapsed;
            if (left <= TimeSpan.Zero) return;
#pragma warning disable RS0030 // the one place that sleeps: between the looks of a wait
            Thread.Sleep(left < step ? left : step);
#pragma warning restore RS0030
        }
    }

    /// <summary>Lets real time pass because the input itself is timed: a button held down long enough to be seen in
    /// a frame, a pause between two presses, a span of sound being recorded, a worker kept busy. Not a wait on a
    /// result: what the test checks afterwards is waited on with <see cref="Until(Func{bool}, TimeSpan, string, Func{string}?, TimeSpan?)"/>.</summary>
#pragma warning disable RS0030 // a hold is real time on purpose (input, a recording)
    public static void Hold(TimeSpan duration) => Thread.Sleep(duration);

    /// <summary><see cref="Hold(TimeSpan)"/> in milliseconds.</summary>
    public static void Hold(int milliseconds) => Thread.Sleep(milliseconds);
#pragma warning restore RS0030

    static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
}
