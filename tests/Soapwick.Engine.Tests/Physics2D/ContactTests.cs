/*
 * Checks the enter, stay and exit callbacks of overlapping 2D colliders, down to the step in which
 * each arrives. With one contact step per frame, a test can move, switch off or destroy something,
 * advance a known number of frames and compare the log with exact text. ContactLog records what an
 * object hears, Slider moves one, and OffOnEnter and Throws misbehave inside a callback. Objects
 * without a given position sit at the origin, so they touch from the first step.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class ContactTests : IDisposable
{
    // One frame of 0.02 s is exactly one contact step at the default 50 a second.
    readonly Harness h = Harness.Boot(step: 0.02);

    public void Dispose() => h.Dispose();

    /// <summary>Writes "enter Other @step" etc. for each contact its object receives.</summary>
    sealed class ContactLog : Component, IContactHandler2D
    {
        public readonly List<string> Lines = new();
        static int StepNow => EngineRuntime.Current!.Module<Physics2DModule>().World.StepCount;
        public void OnContactEnter2D(Collider2D other) => Lines.Add($"enter {other.Name} @{StepNow}");
        public void OnContactStay2D(Collider2D other) => Lines.Add($"stay {other.Name} @{StepNow}");
        /// <summary>
        /// An exit can follow the destruction of the other object, so its name must still be
        /// readable here.
        /// </summary>
        public void OnContactExit2D(Collider2D other) => Lines.Add($"exit {other.Name} @{StepNow}");
    }

    /// <summary>Moves its object along x by a fixed amount per frame, from a start, in its every-frame step.</summary>
    sealed class Slider : Component
    {
        public float StartX, PerFrame;
        int frames;
        /// <summary>
        /// The counter goes up after use, so the first Update puts the object exactly at StartX and
        /// frame n at StartX + PerFrame * n.
        /// </summary>
        protected internal override void Update() => Transform.LocalPosition = new Vector3(StartX + PerFrame * frames++, 0, 0);
    }

    static Collider2D AddShape(SceneObject o, string shape, bool trigger)
    {
        Collider2D c = shape switch
        {
            "box" => o.AddComponent<BoxCollider2D>(),
            "circle" => o.AddComponent<CircleCollider2D>(),
            _ => o.AddComponent<PolygonCollider2D>(), // the default points: a unit square
        };
        c.IsTrigger = trigger;
        return c;
    }

    [Theory]
    [InlineData("box", "box", false)]
    [InlineData("box", "box", true)]
    [InlineData("circle", "box", false)]
    [InlineData("polygon", "circle", true)]
    [InlineData("circle", "polygon", false)]
    public void A_collider_moved_across_another_begins_once_stays_each_step_and_ends_once(string moving, string resting, bool trigger)
    {
        var still = new SceneObject("Still");
        AddShape(still, resting, trigger);
        var stillLog = still.AddComponent<ContactLog>();
        var mover = new SceneObject("Mover");
        // Placed apart before the first frame, so the pair cannot begin in contact.
        mover.Transform.LocalPosition = new Vector3(-3, 0, 0);
        // Only the resting collider is ever a trigger; callbacks are expected to be the same
        // either way.
        AddShape(mover, moving, trigger: false);
        var moverLog = mover.AddComponent<ContactLog>();
        var slider = mover.AddComponent<Slider>();
        slider.StartX = -3;
        slider.PerFrame = 0.25f;

        h.Frames(30);

        // Unit shapes touch while |x| <= 1: frames 8 to 16 from x = -3 (step n is frame n + 1).
        var expected = new List<string> { "enter Still @9" };
        for (int step = 10; step <= 17; step++) expected.Add($"stay Still @{step}");
        // Frame 17 puts the mover at x = -3 + 17 * 0.25 = 1.25, the first position past touching,
        // and that is step 18.
        expected.Add("exit Still @18");
        Assert.Equal(expected, moverLog.Lines);
        // Both sides hear the same contact at the same steps, each naming the other.
        Assert.Equal(expected.Select(l => l.Replace("Still", "Mover")), stillLog.Lines);
    }

    // Destroy takes effect at the end of the frame, after that frame's contact step; the others at once.
    [Theory]
    [InlineData("disable collider", "exit B @4")]
    [InlineData("deactivate object", "exit B @4")]
    [InlineData("destroy object now", "exit B @4")]
    [InlineData("destroy object", "stay B @4|exit B @5")]
    [InlineData("destroy collider", "stay B @4|exit B @5")]
    public void Leaving_mid_contact_ends_it_with_one_exit(string how, string tail)
    {
        var a = new SceneObject("A");
        a.AddComponent<BoxCollider2D>();
        var aLog = a.AddComponent<ContactLog>();
        var b = new SceneObject("B");
        var bCollider = b.AddComponent<CircleCollider2D>();
        b.AddComponent<ContactLog>();
        h.Frames(3);
        Assert.Equal(["enter B @1", "stay B @2", "stay B @3"], aLog.Lines);

        switch (how)
        {
            case "disable collider": bCollider.Enabled = false; break;
            case "deactivate object": b.SetActive(false); break;
            case "destroy object now": SceneObject.DestroyImmediate(b); break;
            case "destroy object": SceneObject.Destroy(b); break;
            case "destroy collider": SceneObject.Destroy(bCollider); break;
        }
        // One frame would do for the exit; the further ones show that no second exit or late stay
        // follows.
        h.Frames(5);

        // The tail holds one or two log lines parted by "|".
        Assert.Equal(["enter B @1", "stay B @2", "stay B @3", .. tail.Split('|')], aLog.Lines);
        // The world must forget the pair as well, not merely stop reporting it.
        Assert.Equal(0, h.Runtime.Module<Physics2DModule>().World.ContactCount);
    }

    [Fact]
    public void A_disabled_collider_hears_its_own_exit_and_begins_again_when_enabled()
    {
        var a = new SceneObject("A");
        a.AddComponent<BoxCollider2D>();
        var b = new SceneObject("B");
        var bCollider = b.AddComponent<BoxCollider2D>();
        var bLog = b.AddComponent<ContactLog>();
        h.Frames(2);
        bCollider.Enabled = false;
        h.Frames(2);
        bCollider.Enabled = true;
        h.Frames(1);
        // Disabled after step 2, the collider's own object still hears the exit in step 3. Step 4
        // is silent, and enabling starts a new contact with an enter, not a stay.
        Assert.Equal(["enter A @1", "stay A @2", "exit A @3", "enter A @5"], bLog.Lines);
    }

    [Fact]
    public void Switching_the_other_collider_off_inside_enter_gives_one_exit_at_the_next_step()
    {
        var brush = new SceneObject("Brush");
        brush.AddComponent<BoxCollider2D>();
        var log = brush.AddComponent<ContactLog>();
        var tooth = new SceneObject("Tooth");
        var toothCollider = tooth.AddComponent<BoxCollider2D>();
        var switcher = brush.AddComponent<OffOnEnter>();
        h.Frames(4);
        // The contact is not torn down in the middle of step 1. Step 2 finds the collider off and
        // reports the exit in place of a stay.
        Assert.Equal(["enter Tooth @1", "exit Tooth @2"], log.Lines);
        Assert.False(toothCollider.Enabled);
        // One call over four frames shows that the pair did not enter again.
        Assert.Equal(1, switcher.Calls);
    }

    /// <summary>
    /// Implements just the enter callback; the interface supplies default bodies for the others.
    /// </summary>
    sealed class OffOnEnter : Component, IContactHandler2D
    {
        public int Calls;
        public void OnContactEnter2D(Collider2D other) { Calls++; other.Enabled = false; }
    }

    sealed class Throws : Component, IContactHandler2D
    {
        public void OnContactEnter2D(Collider2D other) => throw new InvalidOperationException("slipped");
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_its_object_and_the_others_still_hear_the_contact()
    {
        var a = new SceneObject("Soap");
        a.AddComponent<BoxCollider2D>();
        a.AddComponent<Throws>();
        // Added after Throws on the same object, so it shows that the exception does not cut off
        // the remaining handlers there.
        var sameObject = a.AddComponent<ContactLog>();
        var b = new SceneObject("Spot");
        b.AddComponent<BoxCollider2D>();
        var otherObject = b.AddComponent<ContactLog>();
        h.Frames(2);
        Assert.Equal(["enter Spot @1", "stay Spot @2"], sameObject.Lines);
        Assert.Equal(["enter Soap @1", "stay Soap @2"], otherObject.Lines);
        // The error must carry both the exception's message and the name of the object whose
        // handler threw.
        Assert.Contains(h.Errors, e => e.Contains("slipped") && e.Contains("Soap"));
    }
}
