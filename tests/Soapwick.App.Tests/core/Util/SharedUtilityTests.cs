/*
 * Covers small helpers that the rest of the app shares: singleton components, the static routine
 * runner, clock and date texts, type checks, string joining and the play-time counter. Tests that
 * need scene objects, frames, stored settings or the log boot an app first; the pure conversions
 * run without one. Frames is the routine that the runner tests feed to StaticTaskRunner, and its
 * callback counts how far it got.
 */
using System.Collections;
using Quillon.Dev;
using Quillon.Util;
using Soapwick.Engine;

namespace Soapwick.App.Tests.core.Util;

public class SharedUtilityTests
{
    sealed class Probe : ComponentSingleton<Probe> { }

    [Fact]
    public void Two_reads_of_a_singleton_give_one_component_on_one_kept_object()
    {
        using var h = AppBoot.Boot();
        var first = Probe.Instance;
        var second = Probe.Instance;
        Assert.Same(first, second);
        // The singleton's object is named after the component's full type name and lives in the
        // kept scene, so a second one would show up in this list.
        var objects = h.Runtime.Scenes.KeptScene.RootObjects.Where(o => o.Name == typeof(Probe).FullName).ToList();
        Assert.Single(objects);
        Assert.Equal(0, Time.VSyncCount);
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Fact]
    public void A_hand_placed_singleton_component_is_not_the_instance()
    {
        using var h = AppBoot.Boot();
        var placed = new SceneObject("placed").AddComponent<Probe>();
        Assert.NotSame(placed, Probe.Instance);
    }

    /// <summary>
    /// Calls each once per step and ends on the step after the last yield, so n calls take n + 1
    /// steps.
    /// </summary>
    static IEnumerator Frames(int n, Action? each = null)
    {
        for (int i = 0; i < n; i++) { each?.Invoke(); yield return null; }
    }

    [Fact]
    public void When_the_first_routine_ends_the_runner_dies_and_stops_the_second()
    {
        using var h = AppBoot.Boot();
        int longTicks = 0;
        // Frames(3) ends on its fourth step, and that end destroys the runner both routines share.
        // The long routine therefore stops far short of 100; the range of 1 to 6 leaves room for
        // the frame in which the destruction takes effect.
        StaticTaskRunner.DoTask(Frames(3));
        var runner = StaticTaskRunner.instance;
        StaticTaskRunner.DoTask(Frames(100, () => longTicks++));
        Assert.Same(runner, StaticTaskRunner.instance);
        h.Frames(10);
        Assert.True(runner.IsDestroyed);
        Assert.InRange(longTicks, 1, 6);
        int stoppedAt = longTicks;
        h.Frames(10);
        Assert.Equal(stoppedAt, longTicks);
        Assert.NotSame(runner, StaticTaskRunner.instance);
    }

    [Fact]
    public void A_routine_started_in_the_frame_its_runner_dies_runs_on_a_fresh_runner()
    {
        using var h = AppBoot.Boot();
        var dying = StaticTaskRunner.instance;
        // No frame passes between Die and DoTask. The runner is on its way out but may still
        // exist, and a routine handed to it would be cut off before its 5 ticks.
        dying.Die();
        int ticks = 0;
        var task = StaticTaskRunner.DoTask(Frames(5, () => ticks++));
        Assert.NotSame(dying, StaticTaskRunner.instance);
        h.Frames(10);
        Assert.True(dying.IsDestroyed);
        Assert.Equal(5, ticks);
        Assert.True(task.IsDone);
    }

    /// <summary>
    /// The hour part appears only from 3600 on: 3599 gives 59:59, while 3725 is 1 hour, 2 minutes
    /// and 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(61, "01:01")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(3725, "01:02:05")]
    public void Seconds_become_clock_texts(int seconds, string text) =>
        Assert.Equal(text, DateTimeUtils.ConvertTimeSecondsToText(seconds));

    /// <summary>
    /// Two pieces are minutes and seconds, three add hours: 01:30 is 60 + 30. A text without a
    /// colon answers -1, but a piece that is no number throws, so callers have two kinds of failure
    /// to handle.
    /// </summary>
    [Theory]
    [InlineData("01:30", 90)]
    [InlineData("01:02:05", 3725)]
    [InlineData("90", -1)]
    [InlineData("", -1)]
    public void Clock_texts_become_seconds(string text, int seconds) =>
        Assert.Equal(seconds, DateTimeUtils.ConvertTextToTimeSeconds(text));

    [Fact]
    public void A_clock_piece_that_is_not_a_number_is_a_format_error() =>
        Assert.Throws<FormatException>(() => DateTimeUtils.ConvertTextToTimeSeconds("aa:10"));

    [Fact]
    public void Clock_times_on_a_date_are_clamped_and_out_of_range_falls_back_to_now()
    {
        using var h = AppBoot.Boot();
        var day = new DateTime(2024, 3, 9, 17, 45, 0);
        // The date is kept and its 17:45 replaced; negative parts are raised to 0.
        Assert.Equal(new DateTime(2024, 3, 9, 9, 5, 7), DateTimeUtils.SetHWSDateTime(day, 9, 5, 7));
        Assert.Equal(new DateTime(2024, 3, 9, 0, 0, 0), DateTimeUtils.SetHWSDateTime(day, -3, -1, -9));
        var before = DateTime.UtcNow;
        var fallback = DateTimeUtils.SetHWSDateTime(day, 30, 0, 0); // clamped to 24, which does not parse
        // The fallback is the current UTC time, hence the bracket from before to now with a
        // second's margin. The parse error is logged and does not reach the caller.
        Assert.InRange(fallback, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
        Assert.True(h.LogContains("[Exception] ConvertTextToDateTime :"));
    }

    /// <summary>
    /// No type here is in both classes: decimal counts as numeric, while float and double count
    /// only as precision types. Code that wants any number has to ask both.
    /// </summary>
    [Theory]
    [InlineData(typeof(long), true, false)]
    [InlineData(typeof(byte), true, false)]
    [InlineData(typeof(ushort), true, false)]
    [InlineData(typeof(decimal), true, false)]
    [InlineData(typeof(double), false, true)]
    [InlineData(typeof(float), false, true)]
    [InlineData(typeof(string), false, false)]
    [InlineData(typeof(bool), false, false)]
    public void Type_classes(Type type, bool numeric, bool precision)
    {
        Assert.Equal(numeric, DataTypeUtils.IsNumbericType(type));
        Assert.Equal(precision, DataTypeUtils.IsPrecisionType(type));
        Assert.True(DataTypeUtils.CmpType(type, type));
        // The comparison is exact; a base type does not match.
        Assert.False(DataTypeUtils.CmpType(type, typeof(object)));
    }

    [Fact]
    public void Strings_join_with_newlines_or_a_token()
    {
        using var h = AppBoot.Boot();
        Assert.Equal("one", StringUtils.CombinStringWithNewline("one"));
        Assert.Equal("a" + Environment.NewLine + "b", StringUtils.CombinStringWithNewline("a", "b"));
        Assert.Equal("a,b,c", StringUtils.CombinStringSplitToken(',', "a", "b", "c"));
        // Joining nothing logs an error and returns an empty text instead of throwing.
        Assert.Equal("", StringUtils.CombinStringWithNewline());
        Assert.True(h.LogContains("[Exception] params null or empty"));
    }

    [Theory]
    [InlineData(0f, null)]
    [InlineData(0.5f, null)]
    [InlineData(42.9f, 42)]
    public void The_previous_run_is_reported_once_when_it_lasted_over_a_second(float saved, int? reported)
    {
        using var server = new engagement.CollectionServer();
        using var app = new engagement.SenderApp(server.Host);
        // Must be stored before the first read of TimeChecker.Instance, which picks up the
        // previous run's time and logs it. With 0 nothing is stored, so a missing setting has to
        // read as 0.
        if (saved > 0) StoredSettings.SetFloat(TimeChecker.timeKey, saved);
        var checker = TimeChecker.Instance;
        Assert.True(app.Engine.LogContains("last tts : " + saved));
        if (reported is int seconds)
        {
            app.Engine.WaitFor(() => !server.Posts.IsEmpty, what: "the tts event");
            // One post can carry several events, so all logs are flattened before looking for the
            // single tts.
            var tts = Assert.Single(server.Posts.SelectMany(p => (Newtonsoft.Json.Linq.JArray)p.Data["log"]!), e => (string?)e["event"] == "tts");
            // The fraction is cut off, not rounded: 42.9 is sent as 42. The saved time is then
            // cleared, so the same run is not reported again.
            Assert.Equal(seconds, (int)tts["stime"]!);
            Assert.Equal(0f, checker.savedTime);
        }
        else
        {
            // An event that must not come cannot be waited for, so the app gets 2 s in which it
            // could have been sent.
            app.Engine.Seconds(2);
            Assert.DoesNotContain(server.Posts, p => p.EventNames.Contains("tts"));
        }
    }

    [Fact]
    public void Saved_time_counts_the_foreground_only()
    {
        using var h = AppBoot.Boot();
        var checker = TimeChecker.Instance;
        h.Seconds(10);
        // Losing focus is what saves the time. The first 10 s are stored here, the 30 s in the
        // background add nothing, and the next 5 s in front bring the total to 15.
        h.Runtime.NotifyFocus(false);
        float firstSave = checker.savedTime;
        Assert.InRange(firstSave, 9.9f, 10.1f);
        h.Seconds(30);
        h.Runtime.NotifyFocus(true);
        h.Seconds(5);
        h.Runtime.NotifyFocus(false);
        Assert.InRange(checker.savedTime, 14.9f, 15.1f);
    }
}
