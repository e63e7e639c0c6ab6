/*
 * Checks that contact steps run on their own fixed clock, fed by scaled time, and not once per
 * frame. One test counts the stay callbacks of two shapes overlapping at the origin, the other
 * reads the step counter of the physics world.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class ContactStepTests : IDisposable
{
    // Frames of 1/60 s do not divide the contact step evenly.
    readonly Harness h = Harness.Boot(step: 1.0 / 60.0);

    public void Dispose() => h.Dispose();

    sealed class StayCounter : Component, IContactHandler2D
    {
        public int Stays;
        public float SeenDelta;
        /// <summary>
        /// Reads the step length inside the callback, so the test sees the value in force while a
        /// contact is delivered.
        /// </summary>
        public void OnContactStay2D(Collider2D other) { Stays++; SeenDelta = Physics2D.FixedDeltaTime; }
    }

    [Theory]
    [InlineData(0.02f, 50)]
    [InlineData(0.1f, 10)]
    public void Contacts_come_once_per_fixed_step_not_once_per_frame(float fixedStep, int perSecond)
    {
        Physics2D.FixedDeltaTime = fixedStep;
        var a = new SceneObject("A");
        a.AddComponent<BoxCollider2D>();
        var counter = a.AddComponent<StayCounter>();
        new SceneObject("B").AddComponent<CircleCollider2D>();
        h.Seconds(0.5); // the first step is the enter
        int stays = counter.Stays;
        h.Seconds(2.0);
        // Only the difference counts, which leaves out the settling time: 2 s at 0.02 s a step is
        // 100 stays, at 0.1 s it is 20.
        Assert.Equal(2 * perSecond, counter.Stays - stays);
        Assert.Equal(fixedStep, counter.SeenDelta);
    }

    [Fact]
    public void Contact_steps_follow_scaled_time()
    {
        var world = h.Runtime.Module<Physics2DModule>().World;
        Time.TimeScale = 0;
        int before = world.StepCount;
        h.Seconds(1.0);
        Assert.Equal(before, world.StepCount);
        Time.TimeScale = 0.5f;
        h.Seconds(2.0);
        // Two seconds at half speed are one scaled second, hence 50 steps.
        Assert.Equal(before + 50, world.StepCount);
        // The scale is static state, so it is put back to normal speed.
        Time.TimeScale = 1;
    }
}
