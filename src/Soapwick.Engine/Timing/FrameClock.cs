namespace Soapwick.Engine;

/// <summary>
/// The frame loop's time. The host hands it the unscaled length of each frame; scaled time is that length
/// times <see cref="TimeScale"/>, capped so one long stall cannot make a frame jump further than
/// <see cref="MaximumDeltaTime"/>.
/// </summary>
public sealed class FrameClock
{
    public int FrameCount { get; private set; }
    /// <summary>Scaled seconds since the start.</summary>
    public double Time { get; private set; }
    /// <summary>Unscaled seconds since the start: the host's real time (app time in the headless host).</summary>
    public double UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Frames per second the window host aims for; -1 lets it run as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>0: no wait for vertical sync; 1: one vertical blank a frame.</summary>
    public int VSyncCount { get; set; }

    internal void BeginFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = (float)Math.Min(unscaledDelta, MaximumDeltaTime) * Math.Max(0f, TimeScale);
        Time += DeltaTime;
    }
}
