/*
 * Drives the engine's frame tasks by hand, one frame of 0.1 s at a time, and checks on which frame
 * each resumes. Tasks are iterators started on a component; they run at once up to their first
 * yield and then wait for what they yielded. Most write to a list as they go, so its content and
 * order show what ran and when. The tests cover the kinds of wait, how tasks end, failures,
 * changes made by one task to another during a pass, and a long run.
 */
using System.Collections;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class FrameSchedulerTests : IDisposable
{
    /// <summary>
    /// Each frame advances 0.1 s, and the frame counts in the tests rest on that. The engine boots
    /// here, before the constructor creates its scene object.
    /// </summary>
    readonly Harness h = Harness.Boot(step: 0.1);
    readonly Host owner;

    public FrameSchedulerTests()
    {
        owner = new SceneObject("Owner").AddComponent<Host>();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Has no behaviour of its own; it is there to own tasks.
    /// </summary>
    class Host : Component;

    /// <summary>
    /// Lets a test decide the moment at which the operation completes.
    /// </summary>
    sealed class Op : AsyncOperation
    {
        public void Finish() => Complete();
    }

    /// <summary>
    /// Logs "start" when first run and "after i" on resuming from wait i, so n waits give n + 1
    /// entries. The last entry therefore names the last wait that has ended.
    /// </summary>
    static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"after {i}");
        }
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_and_real_waits_do_not()
    {
        var scaled = new List<string>();
        var real = new List<string>();
        owner.StartTask(Steps(scaled, Wait.Seconds(0.5f)));
        owner.StartTask(Steps(real, Wait.RealSeconds(0.5f)));
        // Set after both tasks have begun waiting, so it must affect waits already under way.
        Time.TimeScale = 0;
        h.Seconds(1.0);
        Assert.Equal(["start"], scaled);
        Assert.Equal(["start", "after 0"], real);
        Time.TimeScale = 1;
        // 0.5 s is five frames of 0.1 s. The frozen second counted for nothing, so four frames are
        // not enough and the fifth resumes the task.
        h.Frames(4);
        Assert.Equal(["start"], scaled);
        h.Frames(1);
        Assert.Equal(["start", "after 0"], scaled);
    }

    [Fact]
    public void Each_kind_of_wait_resumes_when_it_should()
    {
        var log = new List<string>();
        bool flag = false, busy = true;
        var op = new Op();
        var nested = new List<string>();
        // Counted from the start: null resumes on frame 1, Frames(3) on frame 4, Until on frame 8
        // once the flag is set, While on frame 9, and the operation on frame 12 after it finishes.
        // Each wait starts counting when it is yielded.
        owner.StartTask(Steps(log, null, Wait.Frames(3), Wait.Until(() => flag), Wait.While(() => busy), op, Steps(nested, null, null)));
        Assert.Equal(["start"], log); // ran at once up to its first wait
        h.Frames(1);
        Assert.Equal("after 0", log[^1]);
        h.Frames(2);
        Assert.Equal("after 0", log[^1]);
        h.Frames(1);
        Assert.Equal("after 1", log[^1]);
        h.Frames(3);
        Assert.Equal("after 1", log[^1]);
        flag = true;
        h.Frames(1);
        Assert.Equal("after 2", log[^1]);
        busy = false;
        h.Frames(1);
        Assert.Equal("after 3", log[^1]);
        h.Frames(2);
        Assert.Equal("after 3", log[^1]);
        op.Finish();
        h.Frames(1);
        Assert.Equal("after 4", log[^1]);
        // The nested routine ran up to its first wait in the same frame in which the outer one
        // yielded it.
        Assert.Equal(["start"], nested);
        h.Frames(2);
        Assert.Equal(["start", "after 0", "after 1"], nested);
        // The nested routine has finished by now; this further frame is allowed for the outer one
        // to resume.
        h.Frames(1);
        Assert.Equal("after 5", log[^1]);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_steps_of_the_same_frame()
    {
        var order = new List<string>();
        var late = owner.SceneObject.AddComponent<LateProbe>();
        late.Order = order;
        // The task reaches its first end-of-frame wait before any frame runs, so it resumes at the
        // end of frame 1.
        owner.StartTask(EndOfFrameTwice(order));
        h.Frames(1);
        Assert.Equal(["late 1", "end of frame 1"], order);
        h.Frames(1);
        Assert.Equal(["late 1", "end of frame 1", "late 2", "end of frame 2"], order);
    }

    /// <summary>
    /// The second wait is yielded at the end of a frame and must last until the end of the next
    /// one, not resume in the same frame.
    /// </summary>
    static IEnumerator EndOfFrameTwice(List<string> order)
    {
        yield return Wait.EndOfFrame;
        order.Add($"end of frame {Time.FrameCount}");
        yield return Wait.EndOfFrame;
        order.Add($"end of frame {Time.FrameCount}");
    }

    /// <summary>
    /// Writes to the list it shares with the task, so the order of the entries shows which ran
    /// first.
    /// </summary>
    class LateProbe : Component
    {
        public List<string> Order = new();
        protected internal override void LateUpdate() => Order.Add($"late {Time.FrameCount}");
    }

    [Fact]
    public void A_task_ends_when_stopped_when_its_owner_is_destroyed_or_deactivated_but_not_when_disabled()
    {
        var a = new List<string>(); var b = new List<string>(); var c = new List<string>(); var d = new List<string>();
        var stopped = owner.StartTask(Steps(a, null, null));
        var other = new SceneObject("Other").AddComponent<Host>();
        var third = new SceneObject("Third").AddComponent<Host>();
        var fourth = new SceneObject("Fourth").AddComponent<Host>();
        other.StartTask(Steps(b, null, null));
        third.StartTask(Steps(c, null, null));
        fourth.StartTask(Steps(d, null, null));

        // All four endings are tried before any frame runs, so a task that ended has logged only
        // "start". Disabling the component leaves its task running, and its two one-frame waits
        // fit within the three frames.
        stopped.Stop();
        SceneObject.DestroyImmediate(other.SceneObject);
        third.SceneObject.SetActive(false);
        fourth.Enabled = false;
        h.Frames(3);

        Assert.True(stopped.IsDone);
        Assert.Equal(["start"], a);
        Assert.Equal(["start"], b);
        Assert.Equal(["start"], c);
        Assert.Equal(["start", "after 0", "after 1"], d);
    }

    [Fact]
    public void StopAllTasks_ends_only_the_tasks_of_that_component()
    {
        var mine = new List<string>(); var theirs = new List<string>();
        var other = new SceneObject("Other").AddComponent<Host>();
        // Two tasks share one list, so "start" twice and nothing more shows that both were
        // stopped.
        owner.StartTask(Steps(mine, Wait.NextFrame));
        owner.StartTask(Steps(mine, Wait.NextFrame));
        other.StartTask(Steps(theirs, Wait.NextFrame));
        owner.StopAllTasks();
        h.Frames(1);
        Assert.Equal(["start", "start"], mine);
        Assert.Equal(["start", "after 0"], theirs);
    }

    [Fact]
    public void An_exception_ends_only_its_task_and_is_logged_with_the_owner_path()
    {
        var log = new List<string>();
        var failing = owner.StartTask(ThrowsAfterOneFrame());
        var healthy = owner.StartTask(Steps(log, null, null));
        // The failing task throws on the first frame, and the healthy one needs the second to
        // finish, so it must outlive the failure.
        h.Frames(2);
        Assert.True(failing.IsDone);
        Assert.Equal(["start", "after 0", "after 1"], log);
        Assert.True(healthy.IsDone);
        // The line begins with the object's name and the component's type, here "Owner Host".
        Assert.Contains(h.Errors, e => e.StartsWith("[Exception] Owner Host frame task", StringComparison.Ordinal) && e.Contains("broken routine"));
    }

    /// <summary>
    /// The yield comes first so that the exception is thrown when the scheduler resumes the task,
    /// not inside StartTask.
    /// </summary>
    static IEnumerator ThrowsAfterOneFrame()
    {
        yield return null;
        throw new InvalidOperationException("broken routine");
    }

    [Fact]
    public void Within_one_task_pass_each_task_resumes_once_and_a_task_started_or_stopped_by_another_holds_at_once()
    {
        var log = new List<string>();
        // Declared ahead because the routines below refer to tasks that exist only after StartTask
        // returns.
        FrameTask? started = null, stopped = null, selfStopping = null;
        IEnumerator Named(string name)
        {
            while (true)
            {
                log.Add($"{name} {Time.FrameCount}");
                yield return null;
            }
        }
        // StartTask runs this at once, while "stopped" is still null; the first yield puts off its
        // use until a frame runs, when it is set.
        IEnumerator Meddler()
        {
            yield return null;
            log.Add($"meddler {Time.FrameCount}");
            stopped!.Stop();
            started = owner.StartTask(Named("started"));
            yield return null;
        }
        // Stop does not cut the routine short: it runs on to its next yield and is then not
        // resumed, so the last entry must never appear.
        IEnumerator StopsItself()
        {
            yield return null;
            log.Add($"stops itself {Time.FrameCount}");
            selfStopping!.Stop();
            yield return null;
            log.Add("resumed after stopping itself");
        }
        owner.StartTask(Named("first"));
        owner.StartTask(ThrowsAfterOneFrame());
        owner.StartTask(Meddler());
        // Started after the meddler, so it is stopped in frame f1 before its own turn comes.
        stopped = owner.StartTask(Named("stopped"));
        selfStopping = owner.StartTask(StopsItself());
        owner.StartTask(Named("last"));
        int frame = Time.FrameCount;
        // Drops the entries written while the tasks were started, leaving only those of the two
        // frames.
        log.Clear();

        h.Frames(2);
        int f1 = frame + 1, f2 = frame + 2;
        // "started" ran at once up to its first wait, then from the next frame; "stopped" never ran after the stop.
        Assert.Equal([$"first {f1}", $"meddler {f1}", $"started {f1}", $"stops itself {f1}", $"last {f1}",
            $"first {f2}", $"last {f2}", $"started {f2}"], log);
        Assert.Single(h.Errors, e => e.Contains("broken routine"));
        Assert.True(started!.IsRunning);
    }

    [Fact]
    public void The_current_yielded_value_is_readable()
    {
        var wait = Wait.Seconds(5);
        // The task has already run to its first yield when StartTask returns, so Current holds the
        // wait without any frame.
        var task = owner.StartTask(Steps(new List<string>(), wait));
        Assert.Same(wait, task.Current);
    }

    [Fact]
    public void Starting_a_task_on_an_inactive_object_is_refused_with_a_log_line()
    {
        owner.SceneObject.SetActive(false);
        // StartTask still returns a task, already done, so the caller gets neither null nor an
        // exception.
        var task = owner.StartTask(Steps(new List<string>(), Wait.NextFrame));
        Assert.True(task.IsDone);
        Assert.Contains(h.Errors, e => e.Contains("Owner is inactive"));
    }

    [Fact]
    public void Ten_minutes_of_app_time_with_components_and_tasks_run_headless()
    {
        int ticks = 0;
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject($"Ticker{i}").AddComponent<Host>();
            // Each task ticks once a second, which is 50 x 600 = 30000 ticks over 6000 frames. A
            // wait that took 11 frames instead of 10 would give only 545 ticks per task, so the
            // exact count also catches drift.
            o.StartTask(Forever(() => ticks++));
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        h.Seconds(600);
        watch.Stop();
        Assert.Equal(600.0, Time.UnscaledSeconds, 1);
        Assert.Equal(50 * 600, ticks);
        // Reported, not asserted: tests never fail on the machine's speed.
        Console.WriteLine($"10 minutes of app time ran in {watch.Elapsed.TotalSeconds:F2} s");
    }

    /// <summary>
    /// Waits before it ticks, so starting it adds no tick at time zero.
    /// </summary>
    static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            tick();
        }
    }
}
