namespace Soapwick.Engine;

/// <summary>Runs the contact pass at a fixed step (<see cref="Physics2D.FixedDeltaTime"/>, 50 a second by default)
/// on scaled time, after tweens. A long frame runs several steps, at most <see cref="MaxStepsPerFrame"/>.</summary>
public sealed class Physics2DModule : IEngineModule
{
    public const int MaxStepsPerFrame = 8;
    double accumulated;

    public ContactWorld2D World { get; } = new();
    public float FixedDeltaTime { get; set; } = 0.02f;

    public void Install(EngineRuntime runtime)
    {
        var clock = runtime.Clock;
        runtime.AddPass("contacts 2D", () =>
        {
            accumulated += clock.DeltaTime;
            int steps = 0;
            float step = Math.Max(1e-4f, FixedDeltaTime);
            while (accumulated >= step - 1e-7 && steps < MaxStepsPerFrame)
            {
                accumulated -= step;
                steps++;
                World.Step();
            }
            if (steps == MaxStepsPerFrame) accumulated = Math.Min(accumulated, step);
        });
    }
}
