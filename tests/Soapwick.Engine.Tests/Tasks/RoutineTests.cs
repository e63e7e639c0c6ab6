/*
 * Tests that a coroutine run inside another through Routine.Inline shares the outer task's frames
 * and cleanup. Each test starts Outer on a Host component and steps the Harness frame by frame.
 * The coroutines write to one shared log, so its order shows what ran and when Held was disposed.
 * The last test runs no task: it scans the source tree for hand-written loops that would bypass
 * this cleanup.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class RoutineTests : IDisposable
{
    readonly Harness h = Harness.Boot(step: 0.1);
    readonly Host owner = new SceneObject("Owner").AddComponent<Host>();

    public void Dispose() => h.Dispose();

    class Host : Component;

    /// <summary>Stands for a request held in a using: its disposal is what a stopped task must reach.</summary>
    sealed class Held(List<string> log) : IDisposable
    {
        public void Dispose() => log.Add("released");
    }

    static IEnumerator Inner(List<string> log, int frames)
    {
        // In an iterator this using becomes a finally block: it runs when the loop ends or when
        // the suspended iterator is disposed, but not when the iterator is merely dropped.
        using var held = new Held(log);
        for (int i = 0; i < frames; i++)
        {
            log.Add($"inner {i}");
            yield return null;
        }
    }

    static IEnumerator Outer(List<string> log, IEnumerable<object?> inner)
    {
        log.Add("outer");
        // The foreach disposes its enumerator even when Outer itself is disposed at the yield,
        // which is how a stop reaches the inner routine.
        foreach (var step in inner) yield return step;
        log.Add("outer after");
    }

    [Fact]
    public void An_inline_routine_runs_in_the_outer_frames_and_is_released_when_the_outer_task_stops()
    {
        var log = new List<string>();
        var task = owner.StartTask(Outer(log, Routine.Inline(Inner(log, 10))));
        // Its first step runs in the frame the outer routine reached it, not a frame later.
        Assert.Equal(["outer", "inner 0"], log);
        h.Frames(2);
        Assert.Equal(["outer", "inner 0", "inner 1", "inner 2"], log);

        task.Stop();
        Assert.Equal("released", log[^1]);
        h.Frames(3);
        // Outer, three inner steps and the release make five entries; a sixth would mean the
        // stopped routine had gone on.
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void The_inner_routine_is_released_when_the_owner_is_destroyed_and_when_it_ends()
    {
        var log = new List<string>();
        owner.StartTask(Outer(log, Routine.Inline(Inner(log, 1))));
        h.Frames(2);
        // The release comes before "outer after" because the inner iterator finishes, cleanup
        // included, before the foreach lets Outer continue.
        Assert.Equal(["outer", "inner 0", "released", "outer after"], log);

        var second = new List<string>();
        var other = new SceneObject("Other").AddComponent<Host>();
        other.StartTask(Outer(second, Routine.Inline(Inner(second, 10))));
        SceneObject.DestroyImmediate(other.SceneObject);
        Assert.Equal("released", second[^1]);
    }

    static IEnumerator Throws(List<string> log)
    {
        using var held = new Held(log);
        log.Add("before");
        yield return null;
        throw new InvalidOperationException("bad document");
    }

    [Fact]
    public void A_failing_inline_routine_is_handed_to_its_handler_and_the_outer_goes_on()
    {
        var log = new List<string>();
        owner.StartTask(Outer(log, Routine.Inline(Throws(log), ex => log.Add("error: " + ex.Message))));
        h.Frames(2);
        // Throws is already released when its handler runs, and Outer then continues as if the
        // inner routine had ended normally.
        Assert.Equal(["outer", "before", "released", "error: bad document", "outer after"], log);
    }

    [Fact]
    public void No_routine_in_the_sources_runs_another_with_a_hand_written_loop()
    {
        // `while (x.MoveNext()) yield return x.Current;` leaves x running when the outer task stops.
        var handLoop = new Regex(@"while\s*\(\s*(\w+)\.MoveNext\(\)\s*\)\s*yield\s+return\s+\1\.Current", RegexOptions.Compiled);
        var src = Path.Combine(RepositoryRoot.Find(), "src");
        var offenders = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.EndsWith("Routine.cs", StringComparison.Ordinal))
            .Where(f => handLoop.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(src, f))
            .ToList();
        Assert.True(offenders.Count == 0, "use Routine.Inline in: " + string.Join(", ", offenders));
    }
}
