/*
 * Checks how the engine changes scenes by booting a harness on test content with two small scenes,
 * Start and Next. A test boots into Start, asks for another scene, runs frames, and then looks at
 * the active scene name and at which named objects can be found. Recorder writes to a static
 * journal that outlives a single test, so the constructor empties it before the engine boots.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class SceneManagerTests : IDisposable
{
    /// <summary>
    /// The two scenes hold differently named objects, so finding Intro or Menu shows which scene is
    /// live.
    /// </summary>
    readonly TestContent content = new TestContent()
        .Scene("Start", """{"objects": [{"name": "Intro", "components": [{"type": "Recorder"}]}]}""")
        .Scene("Next", """{"objects": [{"name": "Menu", "components": [{"type": "Recorder"}]}]}""");

    public SceneManagerTests() => Recorder.Journal.Clear();

    public void Dispose() => content.Dispose();

    Harness Boot() => Harness.Boot(content.Directory, "Start", assemblies: [typeof(Recorder).Assembly]);

    [Fact]
    public void A_background_load_is_held_at_ninety_percent_until_activation_is_allowed()
    {
        using var h = Boot();
        var op = Scenes.LoadAsync("Next");
        op.AllowSceneActivation = false;
        h.WaitFor(() => op.Progress >= 0.9f, what: "reading the scene");
        // Two more seconds show that the hold lasts, rather than the load being caught midway, and
        // that Start stays active meanwhile.
        h.Seconds(2);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Start", Scenes.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("Intro"));

        op.AllowSceneActivation = true;
        h.Frames(3);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(op.Error);
        Assert.Equal("Next", Scenes.ActiveSceneName);
        Assert.Null(SceneObject.Find("Intro"));
        Assert.NotNull(SceneObject.Find("Menu"));
        Assert.Contains("Intro.OnDestroy", Recorder.Journal);
    }

    [Fact]
    public void A_frame_task_of_the_old_scene_ends_with_it()
    {
        using var h = Boot();
        var intro = h.Find("Intro").GetComponent<Recorder>()!;
        int ticks = 0;
        var task = intro.StartTask(Count(() => ticks++));
        Scenes.Load("Next");
        // The count is taken after the frame that swaps the scenes, because a tick before the swap
        // is allowed. The routine has no end of its own, so five more frames would raise the count
        // if it were still running.
        h.Frames(1);
        int atLoad = ticks;
        h.Frames(5);
        Assert.True(task.IsDone);
        Assert.Equal(atLoad, ticks);
    }

    static System.Collections.IEnumerator Count(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void Objects_made_while_the_old_scene_is_torn_down_go_with_it()
    {
        using var h = Boot();
        h.Find("Intro").AddComponent<MakesObjectWhenDestroyed>();
        Scenes.Load("Next");
        h.Frames(2);
        Assert.NotNull(MakesObjectWhenDestroyed.Made);
        Assert.True(MakesObjectWhenDestroyed.Made!.IsDestroyed);
        Assert.NotNull(SceneObject.Find("Menu"));
    }

    class MakesObjectWhenDestroyed : Component
    {
        public static SceneObject? Made;
        /// <summary>
        /// Runs in the middle of the teardown of Start. The static field keeps the new object
        /// reachable once its maker is gone.
        /// </summary>
        protected internal override void OnDestroy() => Made = new SceneObject("Made while leaving");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_scene_is_reported_and_the_current_scene_stays(bool background)
    {
        using var h = Boot();
        // A background load also carries the failure in its operation, which ends with Error set.
        // The log line is the evidence common to both ways of loading.
        if (background)
        {
            var op = Scenes.LoadAsync("Nowhere");
            h.WaitFor(() => op.IsDone, what: "the failed load");
            Assert.Contains("file not found", op.Error);
        }
        else
        {
            Scenes.Load("Nowhere");
            h.Frames(1);
        }
        Assert.Equal("Start", Scenes.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("Intro"));
        Assert.Contains(h.Errors, e => e.Contains("Scene \"Nowhere\" not loaded") && e.Contains("Nowhere.scene.json"));
    }
}
