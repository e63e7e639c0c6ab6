using System.Diagnostics;

namespace Soapwick.Engine;

/// <summary>A source of monotonic seconds for the frame loop.</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>Real time, for the window host.</summary>
public sealed class StopwatchClock : IClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double Seconds => watch.Elapsed.TotalSeconds;
}

/// <summary>Time that moves only when told to: the headless host and tests advance it.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }
    public void Advance(double seconds) => Seconds += Math.Max(0, seconds);
}
