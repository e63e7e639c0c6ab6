namespace Soapwick.Engine;

/// <summary>Steps every enabled particle system once a frame, after animation so an animated emitter emits
/// from where it is this frame.</summary>
public sealed class ParticleModule : IEngineModule
{
    readonly List<ParticleSystem> systems = new();
    readonly List<ParticleSystem> walking = new(); // the frame's copy: a system's events may add or remove others

    // Components of this runtime reach its module; one enabled without a running engine has nothing to join.
    internal static void Register(ParticleSystem s) { if (EngineRuntime.Current?.Module<ParticleModule>() is { } m && !m.systems.Contains(s)) m.systems.Add(s); }
    internal static void Unregister(ParticleSystem s) => EngineRuntime.Current?.Module<ParticleModule>()?.systems.Remove(s);

    public void Install(EngineRuntime runtime)
    {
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
