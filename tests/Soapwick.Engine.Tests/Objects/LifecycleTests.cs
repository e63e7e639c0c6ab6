/*
 * Pins the order and timing of component steps, from waking through frames to destruction and
 * quit. Recorder components write "label.step" entries to a static journal; a test boots a scene
 * through Harness, advances it with Frames or Seconds, and compares what Recorder.Take returns.
 * Take also empties the journal, so each call covers only the time since the one before, and a
 * bare call discards set-up events. The small nested components act from inside Update, to test
 * changes and exceptions in the middle of a pass.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class LifecycleTests : IDisposable
{
    readonly TestContent content = new();

    public LifecycleTests()
    {
        // The journal is static and outlives a test, so entries from an earlier one would break
        // the exact comparisons.
        Recorder.Journal.Clear();
        // B is a child of A, which lets the tests check parent-before-child order; Sleeping starts
        // inactive and must stay out of the journal until it is activated.
        content.Scene("First", """
            {"objects": [
              {"name": "A", "components": [{"type": "Recorder"}], "children": [
                {"name": "B", "components": [{"type": "Recorder"}]}
              ]},
              {"name": "Sleeping", "active": false, "components": [{"type": "Recorder"}]}
            ]}
            """);
        content.Scene("Second", """{"objects": [{"name": "C", "components": [{"type": "Recorder"}]}]}""");
    }

    public void Dispose() => content.Dispose();

    Harness Boot(string scene = "First") => Harness.Boot(content.Directory, scene, assemblies: [typeof(Recorder).Assembly]);

    [Fact]
    public void Steps_run_in_order_from_creation_to_quit()
    {
        using (var h = Boot())
        {
            // Waking happens during Boot, before any frame. Each object gets Awake and OnEnable as
            // a pair before its child's turn, rather than all Awakes first.
            Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], Recorder.Take());
            h.Frames(1);
            // Here the steps go in passes: Start for both objects, then Update for both, then
            // LateUpdate.
            Assert.Equal(["A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], Recorder.Take());
            h.Frames(1);
            Assert.Equal(["A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], Recorder.Take());

            h.Input.Enqueue(f => f.FocusChanged = false);
            h.Input.Enqueue(f => f.PauseChanged = true);
            h.Frames(2);
            // Filtering on "Update" drops the LateUpdate entries as well, leaving just the focus
            // and pause events.
            var events = Recorder.Take().Where(e => !e.Contains("Update")).ToList();
            Assert.Equal(["A.Focus(False)", "B.Focus(False)", "A.Pause(True)", "B.Pause(True)"], events);
        }
        // Read after the using block, since disposing the harness is what quits. Quit reaches both
        // objects before the first is disabled, and Sleeping is absent because it never woke.
        Assert.Equal(["A.Quit", "B.Quit", "A.OnDisable", "A.OnDestroy", "B.OnDisable", "B.OnDestroy"], Recorder.Take());
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_activated_and_its_start_waits_for_the_next_update()
    {
        using var h = Boot();
        h.Frames(1);
        Recorder.Take();
        var sleeping = SceneObject.FindIncludingInactive("Sleeping")!;
        sleeping.SetActive(true);
        // Awake and OnEnable have run by the time SetActive returns; Start is not among them and
        // comes with the next frame.
        Assert.Equal(["Sleeping.Awake", "Sleeping.OnEnable"], Recorder.Take());
        h.Frames(1);
        Assert.Contains("Sleeping.Start", Recorder.Take());

        sleeping.SetActive(false);
        Assert.Equal(["Sleeping.OnDisable"], Recorder.Take());
        h.Frames(1);
        Assert.DoesNotContain("Sleeping.Update", Recorder.Take());
    }

    [Fact]
    public void A_component_added_during_update_starts_and_updates_from_the_next_frame()
    {
        using var h = Boot();
        h.Frames(1);
        var a = h.Find("A");
        var adder = a.AddComponent<AddsInUpdate>();
        h.Frames(1);
        // Drops the frame in which the component was added, so the Start found below must come
        // from the frame after it.
        Recorder.Take();
        Assert.NotNull(adder.Added);
        h.Frames(1);
        Assert.Contains("late.Start", Recorder.Take());
    }

    class AddsInUpdate : Component
    {
        public Recorder? Added;
        protected internal override void Update()
        {
            // Adds only once; otherwise each later frame would add another Recorder.
            if (Added != null) return;
            Added = AddComponent<Recorder>();
            // Set after AddComponent returns, so a step recorded inside that call does not carry
            // this label; the test therefore looks for Start.
            Added.Label = "late";
        }
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_a_delay_in_scaled_time()
    {
        using var h = Boot();
        h.Frames(1);
        Recorder.Take();
        var b = h.Find("B");
        SceneObject.Destroy(b);
        // Destroy only schedules: until the frame has run, the object is alive and can still be
        // found by path.
        Assert.False(b.IsDestroyed);
        Assert.NotNull(SceneObject.Find("A/B"));
        h.Frames(1);
        Assert.True(b.IsDestroyed);
        Assert.Null(SceneObject.Find("A/B"));
        Assert.Contains("B.OnDestroy", Recorder.Take());

        var a = h.Find("A");
        SceneObject.Destroy(a, 1f);
        // 0.9 s falls short of the 1 s delay, and the further 0.2 s brings the total to 1.1 s,
        // past it.
        h.Seconds(0.9);
        Assert.False(a.IsDestroyed);
        h.Seconds(0.2);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Destructions_due_together_run_in_the_order_asked_and_later_ones_wait_for_their_time()
    {
        using var h = Boot();
        h.Frames(1);
        var objects = new[] { "P", "Q", "R", "S" }.Select(n => new SceneObject(n).AddComponent<Recorder>().SceneObject).ToArray();
        h.Frames(1);
        Recorder.Take();
        // The calls are made in the order R, Q, S, P, unlike both the creation order and the due
        // times, so the results show which of these decides.
        SceneObject.Destroy(objects[2], 0.5f);
        SceneObject.Destroy(objects[1]);
        SceneObject.Destroy(objects[3], 1f);
        SceneObject.Destroy(objects[0], 0.5f);

        h.Frames(1);
        Assert.Equal(["Q.OnDestroy"], Recorder.Take().Where(e => e.EndsWith(".OnDestroy", StringComparison.Ordinal)));
        h.Seconds(0.6);
        // R and P share the 0.5 s delay. R comes first because it was asked first, although P was
        // created earlier.
        Assert.Equal(["R.OnDestroy", "P.OnDestroy"], Recorder.Take().Where(e => e.EndsWith(".OnDestroy", StringComparison.Ordinal)));
        Assert.False(objects[3].IsDestroyed);
        h.Seconds(0.5);
        Assert.Equal(["S.OnDestroy"], Recorder.Take().Where(e => e.EndsWith(".OnDestroy", StringComparison.Ordinal)));
    }

    [Fact]
    public void DestroyImmediate_runs_disable_and_destroy_before_returning()
    {
        using var h = Boot();
        Recorder.Take();
        SceneObject.DestroyImmediate(h.Find("A"));
        // The whole branch is gone without a frame having run, and A finishes both its steps
        // before its child B begins.
        Assert.Equal(["A.OnDisable", "A.OnDestroy", "B.OnDisable", "B.OnDestroy"], Recorder.Take());
        Assert.False((bool)SceneObject.FindIncludingInactive("B"));
    }

    [Fact]
    public void Objects_kept_across_scene_changes_survive_and_the_others_are_destroyed()
    {
        using var h = Boot();
        var a = h.Find("A");
        SceneObject.DontDestroyOnLoad(a);
        Recorder.Take();
        Scenes.Load("Second");
        h.Frames(1);
        var journal = Recorder.Take();
        Assert.DoesNotContain("Sleeping.OnDestroy", journal); // never awoken, so it has no destruction step
        Assert.DoesNotContain("A.OnDestroy", journal);
        Assert.DoesNotContain("Sleeping.Awake", journal);
        Assert.Contains("C.Awake", journal);
        Assert.Equal("Second", Scenes.ActiveSceneName);
        Assert.Same(a, h.Find("A"));
        // Only A was marked to be kept; B survives as its child.
        Assert.NotNull(h.Find("A/B"));
        Assert.Null(SceneObject.FindIncludingInactive("Sleeping"));
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_with_the_object_path_and_the_frame_goes_on()
    {
        using var h = Boot();
        var child = new SceneObject("Thrower");
        child.SetParent(h.Find("A"));
        child.AddComponent<Throws>();
        h.Frames(2);
        Assert.Contains(h.Errors, e => e.Contains("A/Thrower Throws.Update") && e.Contains("boom"));
        // B's LateUpdate comes after the Update pass in which the exception was thrown, so finding
        // it shows that the frame was carried on to its later steps.
        Assert.Contains("B.LateUpdate", Recorder.Take());
    }

    class Throws : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Within_one_update_pass_each_step_runs_once_and_changes_made_by_a_step_hold_at_once()
    {
        using var h = Boot();
        h.Frames(1);
        // One list in the order they were enabled: a thrower in the middle, then one that switches others.
        new SceneObject("First").AddComponent<Recorder>();
        new SceneObject("Thrower").AddComponent<Throws>();
        // Must be added before Disabled and Destroyed: components run in the order they were
        // enabled, so only then can it switch those two off before their turn in the same pass.
        var switcher = new SceneObject("Switcher").AddComponent<Switches>();
        var disabled = new SceneObject("Disabled").AddComponent<Recorder>();
        var destroyed = new SceneObject("Destroyed").AddComponent<Recorder>();
        new SceneObject("Last").AddComponent<Recorder>();
        switcher.Disable = disabled;
        switcher.Destroy = destroyed;
        h.Frames(1); // starts
        Recorder.Take();

        int Thrown() => h.Errors.Count(e => e.Contains("Thrower Throws.Update"));
        // The thrower has already thrown in the starting frame, so the checks below count from
        // here: one more error for each frame, neither skipped nor repeated.
        int thrown = Thrown();
        // Armed only after the frame in which the components start, so that the switching falls in
        // a pass where all of them would otherwise update.
        switcher.Armed = true;
        h.Frames(1);
        var updates = Recorder.Take().Where(e => e.EndsWith(".Update", StringComparison.Ordinal)).ToList();
        // Nothing after the thrower is skipped or run twice; components switched off earlier in the pass are not called,
        // and the one enabled during the pass waits for the next frame.
        Assert.Equal(["A.Update", "B.Update", "First.Update", "Last.Update"], updates);
        Assert.Equal(thrown + 1, Thrown());
        Assert.True(destroyed.IsDestroyed);
        Assert.NotNull(switcher.Added);

        h.Frames(1);
        Assert.Contains("enabled late.Update", Recorder.Take());
        Assert.Equal(thrown + 2, Thrown());
    }

    class Switches : Component
    {
        public Recorder? Disable, Destroy, Added;
        public bool Armed;
        protected internal override void Update()
        {
            // Acts in a single pass: idle until armed, and idle again once Added is set.
            if (!Armed || Added != null) return;
            Disable!.Enabled = false;
            // DestroyImmediate takes effect in the middle of the pass; Destroy would wait for the
            // end of the frame and leave the object its Update.
            SceneObject.DestroyImmediate(Destroy!.SceneObject);
            Added = new SceneObject("Enabled").AddComponent<Recorder>();
            Added.Label = "enabled late";
        }
    }
}
