using System.Globalization;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// The time of one routine, as a list of steps of fixed length (the four brushing zones, or wet, soap, the six scrub
/// motions, rinse and dry), advanced by the scene with the frame's scaled time. Paused, it stands still.
/// </summary>
public sealed class RoutineClock
{
    public readonly record struct Step(string Name, float Seconds);

    /// <summary>How many times faster than real time every routine runs in this run (the command line's
    /// --routine-speed, for trying the routines out); 1 otherwise.</summary>
    public static float Speed { get; set; } = 1f;

    [ProcessStateReset]
    static void Reset() => Speed = 1f;

    readonly Step[] steps;
    readonly float[] starts;

    public RoutineClock(IEnumerable<Step> steps)
    {
        this.steps = steps.ToArray();
        if (this.steps.Length == 0) throw new ArgumentException("a routine has at least one step");
        starts = new float[this.steps.Length];
        float t = 0;
        for (int i = 0; i < this.steps.Length; i++)
        {
            starts[i] = t;
            t += this.steps[i].Seconds;
        }
        Total = t;
    }

    public IReadOnlyList<Step> Steps => steps;
    public float Total { get; }
    public float Elapsed { get; private set; }
    public bool Paused { get; set; }
    public bool IsDone => Elapsed >= Total;

    /// <summary>The step under way (the last one once done).</summary>
    public int StepIndex
    {
        get
        {
            int i = steps.Length - 1;
            while (i > 0 && Elapsed < starts[i]) i--;
            return i;
        }
    }

    public Step Current => steps[StepIndex];

    /// <summary>Seconds into the current step.</summary>
    public float StepElapsed => Elapsed - starts[StepIndex];

    public float StartOf(int step) => starts[step];

    /// <summary>Moves the clock on by <paramref name="seconds"/> of scaled frame time, unless paused or done.</summary>
    public void Advance(float seconds)
    {
        if (Paused || IsDone || seconds <= 0) return;
        Elapsed = Math.Min(Total, Elapsed + seconds * Speed);
    }

    /// <summary>Seconds left of the steps from <paramref name="first"/> to <paramref name="last"/> (inclusive): their
    /// whole length before they start, 0 after.</summary>
    public float LeftOf(int first, int last)
    {
        float end = starts[last] + steps[last].Seconds;
        float start = starts[first];
        return Math.Clamp(end - Math.Max(Elapsed, start), 0, end - start);
    }

    /// <summary>"m:ss", whole seconds rounded up, so the clock shows "2:00" at the start and "0:00" only at the end.</summary>
    public static string Format(float secondsLeft)
    {
        int s = (int)Math.Ceiling(Math.Max(0, secondsLeft) - 1e-4);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
