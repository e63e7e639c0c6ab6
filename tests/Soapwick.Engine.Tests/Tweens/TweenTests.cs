/*
 * Checks tweens by running frames of 0.1 s and comparing the values their callbacks receive with
 * hand-computed ones. A tween is started through the static Tween class, advanced by the engine's
 * frames, and ends by completing, by being cancelled, by losing its target or by an exception. The
 * handle tells these apart: IsDone covers every ending tested here, IsCompleted just the natural
 * one. Time.TimeScale is global and one test changes it, so Dispose puts it back.
 */
using System.Collections;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class TweenTests : IDisposable
{
    // Frames of 0.1 s make tween progress exact.
    readonly Harness h = Harness.Boot(step: 0.1);
    /// <summary>
    /// Field initializers run in the order written, so this must stay below the harness: the object
    /// needs a booted engine.
    /// </summary>
    readonly Host host = new SceneObject("Host").AddComponent<Host>();

    public void Dispose()
    {
        Time.TimeScale = 1;
        h.Dispose();
    }

    sealed class Host : Component;

    [Fact]
    public void A_float_tween_moves_over_its_seconds_then_completes_once()
    {
        var values = new List<float>();
        int completed = 0, updates = 0;
        // Five frames of 0.1 s are half of the one second, giving the value 5 and progress 0.5;
        // five more reach the end.
        var tween = Tween.Float(0, 10, 1f, values.Add).OnUpdate(() => updates++).OnComplete(() => completed++);
        h.Frames(5);
        Assert.Equal(5f, values[^1], 4);
        Assert.Equal(0.5f, tween.Progress, 4);
        Assert.True(tween.IsRunning);
        h.Frames(5);
        Assert.Equal(10f, values[^1], 4);
        Assert.True(tween.IsCompleted);
        // Runs past the end to show that completion is not reported again and that no further
        // value comes.
        h.Frames(3);
        Assert.Equal(1, completed);
        Assert.Equal(values.Count, updates);
        Assert.Equal(0f, values[0], 4); // the first step shows the start value
    }

    [Fact]
    public void Easing_delay_and_time_scale_shape_the_values()
    {
        // The value −1 lies outside the tweened range, so it means the callback has not run, as
        // distinct from a start value of 0.
        float eased = -1, delayed = -1, real = -1;
        Tween.Float(0, 1, 1f, v => eased = v).SetEase(Ease.InQuad);
        Tween.Float(0, 1, 1f, v => delayed = v).SetDelay(0.5f);
        Tween.Float(0, 1, 1f, v => real = v).SetUnscaled();
        h.Frames(3);
        Assert.Equal(-1f, delayed);
        // At 0.5 s the delay is just over and the delayed tween shows its start value, while
        // InQuad at half time gives 0.5² = 0.25.
        h.Frames(2);
        Assert.Equal(0.25f, eased, 4);
        Assert.Equal(0f, delayed, 4);
        Time.TimeScale = 0;
        // Three frames with scaled time stopped: the unscaled tween goes from 0.5 to 0.8 and the
        // eased one stays where it was.
        h.Frames(3);
        Assert.Equal(0.25f, eased, 4);
        Assert.Equal(0.8f, real, 4);
        Time.TimeScale = 1;
        // Just these two frames count for the delayed tween, hence 0.2.
        h.Frames(2);
        Assert.Equal(0.2f, delayed, 4);
    }

    [Fact]
    public void Transform_and_colour_tweens_reach_their_targets()
    {
        var o = new SceneObject("Thing");
        o.Transform.Position = new Vector3(1, 1, 0);
        var r = o.AddComponent<SpriteRenderer>();
        Tween.Scale(o.Transform, new Vector3(2, 3, 1), 0.4f);
        Tween.Move(o.Transform, new Vector3(5, 1, 0), 0.4f);
        Tween.Color(r, new Color(1, 0, 0, 0), 0.4f);
        // Two of four frames is halfway between the current state and the target: scale 1 to 2
        // gives 1.5, position 1 to 5 gives 3, and white fading to clear red gives 0.5 in the other
        // channels.
        h.Frames(2);
        Assert.Equal(new Vector3(1.5f, 2f, 1f), o.Transform.LocalScale);
        Assert.Equal(new Vector3(3, 1, 0), o.Transform.Position);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), r.Color);
        h.Frames(2);
        Assert.Equal(new Vector3(2, 3, 1), o.Transform.LocalScale);
        Assert.Equal(new Color(1, 0, 0, 0), r.Color);
    }

    [Fact]
    public void Punch_eased_scale_wobbles_and_returns_to_rest()
    {
        var o = new SceneObject("Button");
        float x = 1, y = 1;
        var seen = new List<float>();
        Tween.Float(0, 1, 0.8f, p =>
        {
            // The width follows the punch curve by a tenth and the height is divided by the same
            // factor, so the area stays equal. A curve value of −0.172062 gives a width of about
            // 0.983, and the final 0 gives exactly 1 again.
            float v = x + 0.1f * x * p;
            o.Transform.LocalScale = new Vector3(v, x * y / v, 1);
            seen.Add(v);
        }).SetEase(Ease.Punch);
        h.Seconds(1.0);
        Assert.True(seen.Max() > 1.05f);
        Assert.True(seen.Min() < 1f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void Cancel_all_stops_every_tween_without_completion()
    {
        int updates = 0, completions = 0;
        // The third tween has no id, so cancelling must reach tweens that cannot be named.
        var tweens = new[]
        {
            Tween.Float(0, 1, 1f, _ => updates++).SetId("a").OnComplete(() => completions++),
            Tween.Float(0, 1, 2f, _ => updates++).SetId("b").OnComplete(() => completions++),
            Tween.Scale(host.Transform, new Vector3(2, 2, 2), 1f).OnComplete(() => completions++),
        };
        h.Frames(2);
        Assert.True(Tween.IsRunning("a"));
        Tween.CancelAll();
        int frozen = updates;
        var scale = host.Transform.LocalScale;
        // Thirty frames are 3 s, longer than the longest tween, so one that had survived would
        // have moved on and completed.
        h.Frames(30);
        Assert.Equal(frozen, updates);
        Assert.Equal(scale, host.Transform.LocalScale);
        Assert.Equal(0, completions);
        Assert.False(Tween.IsRunning("a"));
        Assert.False(Tween.IsRunning("b"));
        Assert.All(tweens, t => Assert.True(t.IsDone && !t.IsCompleted));
        Assert.Empty(h.Runtime.Module<TweenModule>().Running);
    }

    [Fact]
    public void Cancelling_by_id_stops_only_that_id()
    {
        float a = 0, b = 0;
        Tween.Float(0, 1, 1f, v => a = v).SetId("wiggle");
        Tween.Float(0, 1, 1f, v => b = v).SetId("other");
        h.Frames(2);
        // Cancel returns how many tweens it stopped, so the repeat at the end of the test gives 0.
        Assert.Equal(1, Tween.Cancel("wiggle"));
        Assert.False(Tween.IsRunning("wiggle"));
        Assert.True(Tween.IsRunning("other"));
        h.Frames(3);
        Assert.Equal(0.2f, a, 4);
        Assert.Equal(0.5f, b, 4);
        Assert.Equal(0, Tween.Cancel("wiggle"));
    }

    [Fact]
    public void A_frame_task_waits_for_completion_and_for_a_cancelled_tween()
    {
        var log = new List<string>();
        var first = Tween.Float(0, 1, 0.5f, _ => { });
        var second = Tween.Float(0, 1, 5f, _ => { });
        host.StartTask(Await(first, second, log));
        h.Frames(5);
        // The tween ends in the fifth frame, but the waiting task has not moved on yet; it is seen
        // to do so within the next two.
        Assert.Equal(["start"], log);
        h.Frames(2);
        Assert.Equal(["start", "first done"], log);
        // Cancelling must also release whoever waits on Completion, or the task would hang.
        second.Cancel();
        h.Frames(2);
        Assert.Equal(["start", "first done", "second done"], log);
    }

    static IEnumerator Await(TweenHandle first, TweenHandle second, List<string> log)
    {
        log.Add("start");
        yield return first.Completion;
        log.Add("first done");
        yield return second.Completion;
        log.Add("second done");
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_quietly()
    {
        var o = new SceneObject("Sticker");
        int completions = 0;
        var scale = Tween.Scale(o.Transform, new Vector3(3, 3, 3), 1f).OnComplete(() => completions++);
        float seen = 0;
        // A float tween has no target of its own, so the component passed first serves as owner
        // and ends the tween when destroyed.
        var owned = Tween.Float(o.AddComponent<Host>(), 0, 1, 1f, v => seen = v);
        h.Frames(2);
        SceneObject.Destroy(o);
        // Twenty frames exceed the one-second duration. The value must stay near the 0.2 reached
        // before the destruction, and a setter touching the dead transform would show up in the
        // errors.
        h.Frames(20);
        Assert.True(scale.IsDone);
        Assert.True(owned.IsDone);
        Assert.False(scale.IsCompleted);
        Assert.Equal(0, completions);
        Assert.True(seen < 0.5f);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void An_exception_in_an_update_is_logged_and_ends_only_that_tween()
    {
        float other = 0;
        var bad = Tween.Float(0, 1, 1f, _ => throw new InvalidOperationException("boom"));
        // Started after the failing tween, so it also shows that the exception does not cut short
        // the update of the others.
        Tween.Float(0, 1, 1f, v => other = v);
        h.Frames(10);
        Assert.True(bad.IsDone);
        Assert.Equal(1f, other, 4);
        Assert.Contains(h.Errors, e => e.Contains("boom"));
    }
}
