namespace Soapwick.Engine;

/// <summary>The running engine's time, for code that has no reference to the runtime.</summary>
public static class Time
{
    static FrameClock Clock => EngineRuntime.Require().Clock;

    /// <summary>Scaled seconds of the last frame.</summary>
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the start.</summary>
    public static float Seconds => (float)Clock.Time;
    public static float UnscaledSeconds => (float)Clock.UnscaledTime;
    /// <summary>Real seconds since the start; app seconds in the headless host.</summary>
    public static float RealtimeSinceStartup => (float)Clock.UnscaledTime;
    public static int FrameCount => Clock.FrameCount;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }
    public static int VSyncCount { get => Clock.VSyncCount; set => Clock.VSyncCount = value; }
}
