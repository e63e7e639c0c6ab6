using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// An emitter of simple particles, simulated once a frame by <see cref="ParticleModule"/> and drawn by the window
/// host from <see cref="Particles"/> with <see cref="Sprite"/> (a plain disc when null). Particles live in world
/// space: moving the emitter does not drag particles already emitted.
/// </summary>
public sealed class ParticleSystem : Component
{
    struct Live
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size, Rotation;
        public Color Color;
    }

    readonly List<Live> live = new();
    readonly List<Particle> view = new();
    Random random = new();
    bool playing, emitting;
    float cycleTime, emitDebt;

    public ParticleMainSettings Main { get; set; } = new();
    public ParticleShape Shape { get; set; } = new();
    /// <summary>Particles emitted per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Colour multiplied over each particle's life, from birth (<see cref="ParticleMainSettings.StartColor"/> times this) to death.</summary>
    public Color ColorOverLifeStart { get; set; } = Color.White;
    public Color ColorOverLifeEnd { get; set; } = Color.White;
    /// <summary>Size multiplier at the end of life (1 at birth, eased linearly).</summary>
    public float SizeOverLifeEnd { get; set; } = 1f;

    public Sprite? Sprite { get; set; }
    public string SortingLayerName { get; set; } = SortingLayers.Default;
    public int SortingOrder { get; set; }

    /// <summary>Live particles in world units, refreshed after each simulation step.</summary>
    public IReadOnlyList<Particle> Particles => view;
    public int ParticleCount => live.Count;
    /// <summary>True from <see cref="Play"/> until it is stopped and the last particle has died.</summary>
    public bool IsPlaying => playing;
    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => emitting;
    public bool IsAlive => playing || live.Count > 0;

    /// <summary>Makes emission repeatable (tests, benchmarks).</summary>
    public void SetRandomSeed(int seed) => random = new Random(seed);

    protected internal override void OnEnable()
    {
        ParticleModule.Register(this);
        if (Main.PlayOnAwake && !playing && live.Count == 0) Play();
    }

    protected internal override void OnDisable() => ParticleModule.Unregister(this);

    public void Play()
    {
        if (!emitting) { cycleTime = 0; emitDebt = 0; }
        playing = true;
        emitting = true;
    }

    /// <summary>Stops emitting; live particles run out unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        playing = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        live.Clear();
        view.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles at once, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && live.Count < Main.MaxParticles; i++) Spawn();
        RefreshView();
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (emitting) EmitFor(dt);
        if (!emitting && live.Count == 0) playing = false;
        RefreshView();
    }

    void EmitFor(float dt)
    {
        float duration = Math.Max(1e-4f, Main.Duration);
        float remaining = dt;
        while (remaining > 0 && emitting)
        {
            float slice = Math.Min(remaining, duration - cycleTime);
            emitDebt += slice * Math.Max(0, EmissionRate);
            while (emitDebt >= 1f)
            {
                emitDebt -= 1f;
                if (live.Count < Main.MaxParticles) Spawn();
            }
            cycleTime += slice;
            remaining -= slice;
            if (cycleTime >= duration - 1e-6f)
            {
                // The looping flag is read at the cycle's end, so clearing it lets the current cycle finish.
                if (Main.Looping) cycleTime = 0;
                else { emitting = false; }
            }
        }
    }

    void Age(float dt)
    {
        var gravity = new Vector3(0, -9.81f * Main.GravityModifier, 0);
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var p = live[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { live.RemoveAt(i); continue; }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            live[i] = p;
        }
    }

    void Spawn()
    {
        var world = Transform.LocalToWorld;
        Vector3 localPos, localDir;
        switch (Shape.Kind)
        {
            case ParticleShapeKind.Box:
                localPos = new Vector3(Signed() * Shape.BoxSize.X / 2, Signed() * Shape.BoxSize.Y / 2, Signed() * Shape.BoxSize.Z / 2);
                localDir = Vector3.UnitY;
                break;
            case ParticleShapeKind.Cone:
            {
                float r = Shape.Radius * MathF.Sqrt((float)random.NextDouble());
                float offset = Signed();
                localPos = new Vector3(r * MathF.Sign(offset), 0, 0);
                float angle = Shape.Angle * Signed() * MathF.PI / 180f;
                localDir = new Vector3(MathF.Sin(angle), MathF.Cos(angle), 0);
                break;
            }
            default:
            {
                float a = (float)(random.NextDouble() * Math.PI * 2);
                localPos = Vector3.Zero;
                localDir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                break;
            }
        }
        var dir = Vector3.TransformNormal(localDir, world);
        if (dir.LengthSquared() > 0) dir = Vector3.Normalize(dir);
        live.Add(new Live
        {
            Position = Vector3.Transform(localPos, world),
            Velocity = dir * Main.StartSpeed,
            Lifetime = Math.Max(1e-4f, Main.StartLifetime),
            Size = Main.StartSize,
            Rotation = Main.StartRotation,
            Color = Main.StartColor,
        });
    }

    float Signed() => (float)(random.NextDouble() * 2 - 1);

    void RefreshView()
    {
        view.Clear();
        foreach (var p in live)
        {
            float t = p.Age / p.Lifetime;
            var tint = Color.Lerp(ColorOverLifeStart, ColorOverLifeEnd, t);
            float size = p.Size * (1f + (SizeOverLifeEnd - 1f) * t);
            view.Add(new Particle(p.Position, size, p.Rotation, p.Color * tint));
        }
    }
}
