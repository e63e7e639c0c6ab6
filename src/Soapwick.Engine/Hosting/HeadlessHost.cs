namespace Soapwick.Engine;

/// <summary>Runs the frame loop without a window at a fixed step, as fast as the machine allows.</summary>
public sealed class HeadlessHost(EngineRuntime runtime, double step = 1.0 / 60.0)
{
    public EngineRuntime Runtime => runtime;
    public double StepSeconds => step;

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !runtime.QuitRequested; i++) runtime.Step(step);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled app time have passed.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / step - 1e-9));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / step);
        for (int i = 0; i < frames && !runtime.QuitRequested; i++)
        {
            if (condition()) return true;
            runtime.Step(step);
        }
        return condition();
    }

    /// <summary>Runs until the program asks to quit or <paramref name="stop"/> is cancelled. With <paramref name="realTime"/>
    /// it sleeps to keep app time in step with the wall clock (for a headless program driven from outside).</summary>
    public void Run(CancellationToken stop, bool realTime)
    {
        var clock = new StopwatchClock();
        double appTime = 0;
        while (!stop.IsCancellationRequested && !runtime.QuitRequested)
        {
            runtime.Step(step);
            appTime += step;
            if (realTime)
            {
                double ahead = appTime - clock.Seconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
    }
}
