namespace Soapwick.Engine;

/// <summary>The main settings of a <see cref="ParticleSystem"/>: how long it emits, whether it loops, and what
/// each particle starts with.</summary>
public sealed class ParticleMainSettings
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>When set, emission starts over at the end of each cycle. Cleared while playing, emission stops
    /// at the end of the current cycle and live particles run out their lifetimes.</summary>
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;
    /// <summary>World units per second at emission.</summary>
    public float StartSpeed { get; set; } = 5f;
    /// <summary>Diameter in world units at emission.</summary>
    public float StartSize { get; set; } = 1f;
    /// <summary>Rotation in degrees at emission.</summary>
    public float StartRotation { get; set; }
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplier of the downward pull of 9.81 world units per second squared.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Emission pauses while this many particles are alive.</summary>
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Whether the simulation follows scaled time (false: real time).</summary>
    public bool ScaledTime { get; set; } = true;
}
