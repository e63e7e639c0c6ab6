/*
 * Drives a particle system frame by frame and checks how many particles live, where they go and
 * when emission ends. Emitter builds a seeded system, the harness advances time in steps of 0.05
 * s, so 20 frames make one second, and the test then reads counts or particle state. Tests of
 * counts rely on rate and duration, while those of motion set the rate to 0 and call Emit, so that
 * nothing but the requested particles exists.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class ParticleSystemTests : IDisposable
{
    readonly Harness h = Harness.Boot(step: 0.05);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The defaults settle at about rate times lifetime, 20 × 1 = 20 live particles. The fixed seed
    /// makes the random choices repeatable.
    /// </summary>
    static ParticleSystem Emitter(float rate = 20, float lifetime = 1, float duration = 1, bool looping = true, bool playOnAwake = true)
    {
        var o = new SceneObject("Water");
        var ps = o.AddComponent<ParticleSystem>();
        ps.SetRandomSeed(7);
        ps.EmissionRate = rate;
        ps.Main.StartLifetime = lifetime;
        ps.Main.Duration = duration;
        ps.Main.Looping = looping;
        ps.Main.PlayOnAwake = playOnAwake;
        ps.Main.StartSpeed = 1;
        return ps;
    }

    [Fact]
    public void Turning_looping_off_lets_live_particles_run_out()
    {
        var stopped = Emitter();
        var kept = Emitter();
        // Three seconds is well past the one-second lifetime, so births and deaths are in balance
        // before looping is changed.
        h.Seconds(3.0);
        Assert.InRange(stopped.ParticleCount, 15, 25);

        stopped.Main.Looping = false;
        int peak = stopped.ParticleCount;
        var counts = new List<int>();
        // 40 frames are 2 s: at most 1 s for the rest of the cycle and 1 s for the last particle
        // to die.
        for (int i = 0; i < 40; i++) { h.Frames(1); counts.Add(stopped.ParticleCount); }

        // The running cycle ends within its duration, then the last particles die within their lifetime.
        Assert.Equal(0, stopped.ParticleCount);
        Assert.False(stopped.IsAlive);
        Assert.Empty(stopped.Particles);
        // During the first second emission may still run, so the count may wobble by a couple but
        // must not build up.
        Assert.True(counts.Take(20).Max() <= peak + 2);
        Assert.InRange(kept.ParticleCount, 15, 25);
        Assert.True(kept.IsPlaying);
    }

    [Fact]
    public void A_non_looping_system_emits_one_duration_and_stops_of_itself()
    {
        var ps = Emitter(rate: 10, lifetime: 10, duration: 2, looping: false);
        h.Seconds(5.0);
        // 10 a second for 2 s gives 20, and a lifetime of 10 s keeps them all alive at the 5 s
        // mark.
        Assert.Equal(20, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        ps.Play();
        h.Seconds(1.0);
        // Play starts a new cycle without clearing: one more second adds 10 to the 20 that are
        // still alive.
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_can_clear_at_once()
    {
        var ps = Emitter(rate: 10, lifetime: 5);
        h.Seconds(1.0);
        int live = ps.ParticleCount;
        ps.Stop();
        h.Seconds(1.0);
        // The oldest particle is about 2 s old with a lifetime of 5 s, so a plain Stop must leave
        // the count unchanged.
        Assert.Equal(live, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_fade_over_their_life()
    {
        var ps = Emitter(rate: 0, lifetime: 2, playOnAwake: false);
        ps.Shape.Kind = ParticleShapeKind.Point;
        ps.Main.StartSpeed = 0;
        ps.Main.GravityModifier = 1;
        ps.Main.StartSize = 0.5f;
        ps.ColorOverLifeStart = new Color(1, 1, 1, 1);
        ps.ColorOverLifeEnd = new Color(0, 0, 1, 0);
        ps.SizeOverLifeEnd = 3;
        ps.Emit(1);
        h.Seconds(1.0);
        // At 1 s of a 2 s life the particle is halfway: red and alpha fall from 1 to 0.5, blue
        // stays at 1, and the size is 0.5 times a factor halfway from 1 to 3, giving 1.
        var p = Assert.Single(ps.Particles);
        // Semi-implicit steps of 0.05 s: a little past the exact 4.905.
        Assert.InRange(p.Position.Y, -5.2f, -4.9f);
        Assert.Equal(0f, p.Position.X, 4);
        Assert.Equal(0.5f, p.Color.R, 4);
        Assert.Equal(1f, p.Color.B, 4);
        Assert.Equal(0.5f, p.Color.A, 4);
        Assert.Equal(1f, p.Size, 4);
    }

    /// <summary>
    /// Taken from the enum itself, so a newly added kind is run too, though it gets only the
    /// general length and spread checks until it has a case in the switch.
    /// </summary>
    public static TheoryData<ParticleShapeKind> ShapeKinds => new(Enum.GetValues<ParticleShapeKind>());

    [Theory]
    [MemberData(nameof(ShapeKinds))]
    public void Particles_start_inside_their_shape_and_head_its_way(ParticleShapeKind kind)
    {
        var ps = Emitter(rate: 0, lifetime: 5, playOnAwake: false);
        ps.Transform.Position = new Vector3(10, 20, 0);
        ps.Shape.Kind = kind;
        ps.Shape.BoxSize = new Vector3(2, 4, 0);
        ps.Shape.Radius = 0.5f;
        ps.Shape.Angle = 20;
        ps.Emit(200);
        // Positions are copied before time moves on. Start and end are paired by index, which
        // holds because no particle dies within the second: the lifetime is 5 s.
        var start = ps.Particles.Select(p => p.Position).ToArray();
        h.Frames(20); // one second at speed 1
        var end = ps.Particles.Select(p => p.Position).ToArray();

        for (int i = 0; i < start.Length; i++)
        {
            var local = start[i] - new Vector3(10, 20, 0);
            var travel = end[i] - start[i];
            Assert.Equal(1f, travel.Length(), 3);
            switch (kind)
            {
                case ParticleShapeKind.Point:
                    Assert.Equal(Vector3.Zero, local);
                    break;
                case ParticleShapeKind.Box:
                    Assert.InRange(local.X, -1f, 1f);
                    Assert.InRange(local.Y, -2f, 2f);
                    Assert.Equal(Vector3.UnitY, Vector3.Normalize(travel));
                    break;
                case ParticleShapeKind.Cone:
                    Assert.InRange(local.X, -0.5f, 0.5f);
                    Assert.Equal(0f, local.Y, 5);
                    // Rounding can take the ratio just past 1, where Acos would return NaN, hence
                    // the clamp.
                    float angle = MathF.Acos(Math.Clamp(travel.Y / travel.Length(), -1f, 1f)) * 180 / MathF.PI;
                    Assert.InRange(angle, 0f, 20.01f);
                    break;
            }
        }
        // Not all in one spot or one direction: the shape is really sampled.
        if (kind != ParticleShapeKind.Point) Assert.True(start.Select(p => MathF.Round(p.X, 2)).Distinct().Count() > 20);
        else Assert.True(end.Select(p => MathF.Round(p.X, 2)).Distinct().Count() > 20);
    }

    [Fact]
    public void A_rotated_emitter_sends_particles_along_its_own_up()
    {
        var ps = Emitter(rate: 0, lifetime: 5, playOnAwake: false);
        ps.Shape.Kind = ParticleShapeKind.Box;
        // A box of no size starts the particles at the emitter's origin, so their x after one
        // second is purely the distance travelled.
        ps.Shape.BoxSize = Vector3.Zero;
        ps.Transform.LocalEulerAngles = new Vector3(0, 0, -90); // up turns to +x
        ps.Emit(3);
        h.Frames(20);
        Assert.All(ps.Particles, p => Assert.Equal(1f, p.Position.X, 3));
    }

    [Fact]
    public void Max_particles_caps_what_is_alive()
    {
        var ps = Emitter(rate: 100, lifetime: 10);
        ps.Main.MaxParticles = 30;
        // Uncapped, 100 a second for 2 s would leave 200 alive, since none dies within 10 s.
        h.Seconds(2.0);
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void A_disabled_emitter_does_not_move_on()
    {
        var ps = Emitter(rate: 10, lifetime: 10);
        h.Seconds(1.0);
        int count = ps.ParticleCount;
        var first = ps.Particles[0].Position;
        // Disabling freezes the system: it neither emits nor moves what is already alive, unlike
        // Stop, after which particles live on.
        ps.Enabled = false;
        h.Seconds(1.0);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(first, ps.Particles[0].Position);
    }
}
