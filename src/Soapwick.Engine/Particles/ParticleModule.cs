namespace Soapwick.Engine;

/// <summary>Steps every enabled particle system once a frame, after animation so an animated emitter emits
/// from where it is this frame.</summary>
public sealed class ParticleModule : IEngineModule
{
    static readonly List<ParticleSystem> systems = new();
    static readonly List<ParticleSystem> walking = new(); // the frame's copy: a system's events may add or remove others

    internal static void Register(ParticleSystem s) { if (!systems.Contains(s)) systems.Add(s); }
    internal static void Unregister(ParticleSystem s) => systems.Remove(s);

    public void Install(EngineRuntime runtime)
    {
        systems.Clear();
        var clock = runtime.Clock;
        runtime.AddPass("particles", () =>
        {
            walking.Clear();
            walking.AddRange(systems);
            foreach (var s in walking)
                if (s.IsActiveAndEnabled) s.Simulate(s.Main.ScaledTime ? clock.DeltaTime : clock.UnscaledDeltaTime);
            walking.Clear();
        });
    }
}
