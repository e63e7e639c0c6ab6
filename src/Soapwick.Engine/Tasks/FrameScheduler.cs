using System.Collections;
using System.Runtime.InteropServices;

namespace Soapwick.Engine;

/// <summary>
/// Runs frame tasks. A task runs at once up to its first wait when started; afterwards the frame loop resumes it
/// once a frame, in the task pass after every-frame steps, as soon as its wait is over (end-of-frame waits in the
/// end-of-frame pass).
/// </summary>
public sealed class FrameScheduler
{
    readonly FrameClock clock;
    readonly List<FrameTask> tasks = new();
    List<FrameTask> endOfFrame = new();
    List<FrameTask> endOfFrameSpare = new();
    int finishedSinceCompaction;
    static readonly Predicate<FrameTask> isDone = t => t.done;

    public FrameScheduler(FrameClock clock) => this.clock = clock;

    /// <summary>Tasks not yet finished (finished ones leave at the end of the task pass).</summary>
    public int Count => tasks.Count;

    /// <summary>Called by a task stopped from outside, so the next pass drops it from the list.</summary>
    internal void Stopped() => finishedSinceCompaction++;

    public FrameTask Start(Component? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(owner, routine);
        if (owner != null)
        {
            if (owner.destroyed || !owner.SceneObject.ActiveInHierarchy)
            {
                Log.Error($"[Error] Frame task of {owner.GetType().Name} not started: {owner.SceneObject?.Path} is inactive or destroyed.");
                task.done = true;
                return task;
            }
            (owner.tasks ??= new List<FrameTask>(2)).Add(task);
        }
        tasks.Add(task);
        Advance(task);
        return task;
    }

    /// <summary>Stops every task owned by <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        var owned = owner.tasks;
        if (owned == null || owned.Count == 0) return;
        owner.tasks = null;
        foreach (var t in owned) t.Stop();
    }

    /// <summary>Stops every task (scene teardown, shutdown).</summary>
    public void StopEverything()
    {
        foreach (var t in tasks.ToArray()) t.Stop();
        tasks.Clear();
        endOfFrame.Clear();
    }

    /// <summary>The task pass of a frame. It walks the list's array as it was when the pass began: a task started
    /// during the pass is appended past it and first resumes next frame; finished tasks leave after the pass.</summary>
    internal void RunFrame()
    {
        var items = CollectionsMarshal.AsSpan(tasks);
        int at = 0;
        while (at < items.Length)
        {
            // The protected region sits around the walk, not inside it, so the walk keeps its index in a register.
            try { ResumeFrom(items, ref at); }
            catch (Exception ex)
            {
                var t = items[at];
                Log.Exception(ex, t.Where);
                Finish(t);
                at++;
            }
        }
        if (finishedSinceCompaction > 0)
        {
            tasks.RemoveAll(isDone);
            finishedSinceCompaction = 0;
        }
    }

    /// <summary>Resumes the due tasks from <paramref name="at"/> on; a throw leaves <paramref name="at"/> on the task
    /// that threw. Tasks waiting one frame are resumed inline: it is the commonest wait and the loop's hottest path.</summary>
    void ResumeFrom(Span<FrameTask> items, ref int at)
    {
        int frame = clock.FrameCount;
        var nextFrame = Wait.NextFrame;
        for (int i = at; i < items.Length; i++)
        {
            var t = items[i];
            if (t == null) break; // the list was cleared by a step of this pass (shutdown)
            if (t.done) continue;
            var wait = t.wait;
            if (wait == nextFrame)
            {
                if (frame <= t.yieldedFrame) continue;
                at = i;
                var routine = t.routine;
                if (!routine.MoveNext()) { Finish(t); continue; }
                var yielded = routine.Current;
                if (yielded == null)
                {
                    // Another frame's wait: what Accept would make of null, without its type tests.
                    if (t.done) continue; // stopped from inside its own routine
                    t.Current = null;
                    t.yieldedFrame = frame;
                    continue;
                }
                if (!Accept(t, yielded)) Advance(t);
            }
            else if (wait is EndOfFrameWait) continue;
            else
            {
                at = i;
                if (wait == null || wait.IsOver(clock, t.yieldedFrame, t.deadline)) Advance(t);
            }
        }
        at = items.Length;
    }

    /// <summary>The end-of-frame pass: resumes tasks that yielded <see cref="Wait.EndOfFrame"/> during this frame.</summary>
    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        (endOfFrame, endOfFrameSpare) = (endOfFrameSpare, endOfFrame);
        foreach (var t in endOfFrameSpare)
            if (!t.done) Advance(t);
        endOfFrameSpare.Clear();
    }

    /// <summary>Runs the routine until it yields something that is not over at once.</summary>
    void Advance(FrameTask t)
    {
        while (!t.done)
        {
            object? yielded;
            try
            {
                if (!t.routine.MoveNext()) { Finish(t); return; }
                yielded = t.routine.Current;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, t.Where);
                Finish(t);
                return;
            }
            if (Accept(t, yielded)) return;
        }
    }

    /// <summary>Makes what the routine yielded the task's wait; false when the task should go on at once
    /// (a nested task that already finished).</summary>
    bool Accept(FrameTask t, object? yielded)
    {
        if (t.done) return true; // stopped from inside its own routine
        t.Current = yielded;
        var wait = yielded switch
        {
            null => Wait.NextFrame,
            Wait w => w,
            FrameTask nested => Wait.For(nested),
            AsyncOperation op => Wait.For(op),
            IEnumerator routine => Wait.For(Start(t.Owner, routine)),
            _ => Wait.NextFrame,
        };
        if (wait is TaskWait { Task.IsDone: true }) return false;
        t.wait = wait;
        t.yieldedFrame = clock.FrameCount;
        if (wait == Wait.NextFrame) return true;
        t.deadline = wait.Begin(clock);
        if (wait is EndOfFrameWait) endOfFrame.Add(t);
        return true;
    }

    void Finish(FrameTask t)
    {
        t.done = true;
        finishedSinceCompaction++;
        t.Owner?.tasks?.Remove(t);
    }
}
