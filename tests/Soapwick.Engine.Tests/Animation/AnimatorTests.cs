/*
 * Checks how an Animator plays states: timing, looping, events, transitions, reset and disabling.
 * The constructor builds a Germ object with a child Spark and gives its Animator a controller with
 * four states over two clips. Tests call Play, advance frames of 0.1 s and compare the time, the
 * driven values or the lines logged by Notes. A state is entered on the frame after Play and shows
 * time 0 there, so n steps of movement take n + 1 frames.
 */
using System.Collections;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class AnimatorTests : IDisposable
{
    static readonly string OutClip = """
        {
          "length": 1, "loop": false,
          "curves": [
            { "property": "localPosition", "keys": [[0, [0, 0, 0]], [1, [10, 4]]] },
            { "path": "Spark", "property": "active", "keys": [[0, true], [0.5, false]] },
            { "property": "alpha", "keys": [[0, 1], [1, 0]] }
          ],
          "events": [
            { "time": 0, "method": "Note", "string": "begin" },
            { "time": 0.5, "method": "Note", "string": "half" },
            { "time": 1, "method": "Note", "string": "end" }
          ]
        }
        """;

    /// <summary>
    /// One pass lasts four frames of 0.1 s, with the tick two frames in.
    /// </summary>
    static readonly string IdleClip = """
        {
          "length": 0.4, "loop": true,
          "curves": [ { "property": "localScale", "keys": [[0, [1, 1, 1]], [0.4, [2, 3]]] } ],
          "events": [ { "time": 0.2, "method": "Note", "string": "tick" } ]
        }
        """;

    /// <summary>
    /// Three states share one clip, so speed, next state and looping are shown to belong to the
    /// state; "spin" loops although its clip says not to.
    /// </summary>
    static readonly string Controller = """
        {
          "defaultState": "germ_idle",
          "states": [
            { "name": "germ_idle", "clip": "Anims/germ_idle" },
            { "name": "germ_out", "clip": "Anims/germ_out" },
            { "name": "shot", "clip": "Anims/germ_out", "speed": 2, "next": "germ_idle" },
            { "name": "spin", "clip": "Anims/germ_out", "loop": true }
          ]
        }
        """;

    readonly TestContent content = new TestContent()
        .File("Anims/germ_out.anim.json", OutClip)
        .File("Anims/germ_idle.anim.json", IdleClip)
        .File("Anims/germ.controller.json", Controller);
    readonly Harness h;
    readonly Animator animator;
    readonly Notes notes;
    readonly SceneObject germ, spark;

    public AnimatorTests()
    {
        h = Harness.Boot(content.Directory, step: 0.1);
        germ = new SceneObject("Germ");
        spark = new SceneObject("Spark");
        spark.SetParent(germ);
        germ.AddComponent<SpriteRenderer>();
        notes = germ.AddComponent<Notes>();
        animator = germ.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>("Anims/germ");
    }

    public void Dispose()
    {
        h.Dispose();
        content.Dispose();
    }

    sealed class Notes : Component
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// Private, so events must also reach methods that are not public. The frame number lets
        /// tests check when an event fired as well as that it did.
        /// </summary>
        void Note(string text) => Lines.Add($"{text}@{Time.FrameCount}");
    }

    // Frames of 0.1 s; the frame that enters a state shows its first pose, the next ones move it on.
    [Theory]
    [InlineData("germ_out", 1f, 0, 0f, 0f)]
    [InlineData("germ_out", 1f, 5, 0.5f, 5f)]
    [InlineData("germ_out", 1f, 10, 1f, 10f)]
    [InlineData("germ_out", 1f, 14, 1.4f, 10f)]  // finished: the pose holds at the end
    [InlineData("germ_out", 2f, 5, 1f, 10f)]     // animator speed
    [InlineData("germ_out", 0.5f, 10, 0.5f, 5f)]
    [InlineData("spin", 1f, 13, 1.3f, 3f)]       // a looping state counts its plays
    public void Normalised_time_counts_plays_of_the_current_state(string state, float speed, int frames, float normalized, float x)
    {
        // Time is frames x 0.1 x speed: 5 frames at speed 2 give 1.0. In "spin", 13 frames give
        // 1.3, and the fraction 0.3 puts x at 3.
        animator.Speed = speed;
        animator.Play(state);
        h.Frames(1 + frames);
        var info = animator.GetCurrentState(0);
        Assert.True(info.IsName(state));
        Assert.Equal(normalized, info.NormalizedTime, 4);
        Assert.Equal(x, germ.Transform.LocalPosition.X, 4);
        // The position runs from (0, 0) to (10, 4), so Y is 0.4 of X throughout.
        Assert.Equal(x * 0.4f, germ.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_frame_task_can_wait_for_one_full_play_then_hide_the_object()
    {
        // The task runs on an object of its own, so hiding Germ does not deactivate the task's
        // host.
        var host = new SceneObject("Host").AddComponent<Notes>();
        animator.ResetToDefault();
        animator.Play("germ_out");
        host.StartTask(LeaveAfterOnePlay(animator));
        // Ten frames reach only 0.9. The next one completes the play, and one more leaves room for
        // the wait to notice.
        h.Frames(10);
        Assert.True(germ.ActiveSelf);
        h.Frames(2);
        Assert.False(germ.ActiveSelf);
    }

    static IEnumerator LeaveAfterOnePlay(Animator a)
    {
        yield return Wait.Until(() => a.GetCurrentState(0).NormalizedTime >= 1f);
        a.SceneObject.SetActive(false);
    }

    [Fact]
    public void Reset_puts_driven_values_back_and_restarts_the_default_state()
    {
        // Set before the first frame, so these are the values the reset must bring back; they
        // differ from the clips' first poses.
        germ.Transform.LocalPosition = new Vector3(-1, -2, 0);
        germ.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        h.Frames(3);
        animator.Play("germ_out");
        // Eight frames reach 0.7, past the key at 0.5 that switches Spark off. The idle clip drove
        // the scale before this, so the reset also has to undo a state already left.
        h.Frames(8);
        Assert.False(spark.ActiveSelf);
        Assert.NotEqual(1f, germ.GetComponent<SpriteRenderer>()!.Color.A);

        animator.ResetToDefault();
        // Checked without running a frame, so the reset has to restore the values at once.
        Assert.Equal(new Vector3(-1, -2, 0), germ.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), germ.Transform.LocalScale);
        Assert.True(spark.ActiveSelf);
        Assert.Equal(1f, germ.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Equal("germ_idle", animator.CurrentStateName);
        Assert.Equal(0f, animator.NormalizedTime);
        h.Frames(1);
        // The default state's first pose drives the scale again, replacing the restored one.
        Assert.Equal(new Vector3(1, 1, 1), germ.Transform.LocalScale);
    }

    [Fact]
    public void Events_fire_once_at_their_clip_time_including_the_start_and_the_end()
    {
        h.Frames(1);
        // Drops anything the default state may have logged, so that the list holds only this play.
        notes.Lines.Clear();
        animator.Play("germ_out");
        int entry = Time.FrameCount + 1;
        // Twice the clip's length, so an event that fired again while the end pose is held would
        // show up as an extra line.
        h.Frames(20);
        Assert.Equal([$"begin@{entry}", $"half@{entry + 5}", $"end@{entry + 10}"], notes.Lines);
    }

    [Fact]
    public void Events_of_a_looping_state_fire_on_every_pass()
    {
        h.Frames(1); // the default state, entered at frame 1
        h.Frames(12);
        // Entered at frame 1, the state reaches 0.2 at frame 3, and each pass adds four frames.
        // The next tick would come at frame 15, after the 13 run here.
        Assert.Equal(["tick@3", "tick@7", "tick@11"], notes.Lines);
    }

    [Fact]
    public void A_state_with_a_next_state_moves_on_after_one_play()
    {
        animator.Play("shot");
        // The entry frame and four steps of 0.2 reach 0.8, so the state is still "shot"; the sixth
        // frame completes the play and moves on within that same frame.
        h.Frames(5); // speed 2: one play in 0.5 s
        Assert.Equal("shot", animator.CurrentStateName);
        h.Frames(1);
        Assert.Equal("germ_idle", animator.CurrentStateName);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_the_current_one_goes_on()
    {
        animator.Play("germ_out");
        h.Frames(3);
        animator.Play("germ_dance");
        h.Frames(1);
        Assert.Equal("germ_out", animator.CurrentStateName);
        // Three frames reached 0.2 and the fourth adds 0.1, so the failed Play neither restarted
        // nor paused the state.
        Assert.Equal(0.3f, animator.NormalizedTime, 4);
        Assert.Contains(h.Errors, e => e.Contains("germ_dance") && e.Contains("Germ"));
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_time()
    {
        animator.Play("germ_out");
        h.Frames(3);
        animator.Enabled = false;
        h.Frames(5);
        Assert.Equal(0.2f, animator.NormalizedTime, 4);
        Assert.Equal(2f, germ.Transform.LocalPosition.X, 4);
        animator.Enabled = true;
        h.Frames(1);
        // Resumes from 0.2 with a single step; the five frames spent disabled are not caught up.
        Assert.Equal(0.3f, animator.NormalizedTime, 4);
    }
}
