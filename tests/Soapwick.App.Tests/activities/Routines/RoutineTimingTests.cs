/*
 * Runs the brush-along and wash-along scenes on stepped engine time and checks their steps,
 * clocks, pausing and stored results. Each test boots a scene, takes its routine component and
 * moves time on with the harness, so minutes pass without waiting. RoutineHistory is the common
 * end point: it stays empty while a routine runs and gets one record when the routine finishes or
 * is left. A second class covers reduced motion and use by keyboard alone.
 */
using Quillon.Dev;
using Quillon.Util;
using Soapwick.App.Tests.activities;
using Soapwick.Engine;

namespace Soapwick.App.Tests.activities.Routines;

/// <summary>The routines on the engine's clock: the headless host steps minutes of app time in moments.</summary>
public class RoutineTimingTests
{
    [Fact]
    public void The_brush_along_changes_zone_every_30_s_with_a_cue_counts_down_and_keeps_the_finished_routine()
    {
        using var h = RoutineSceneBoot.Boot("BrushAlongScene");
        var brush = h.Routine<BrushAlong>();
        var sounds = new SoundWatch();
        Assert.Equal("2:00", h.ClockText());
        Assert.Equal(0, brush.StepIndex);
        Assert.Contains("brush_music", QLSoundManager.Instance.GetNameBGM());

        h.Seconds(29.8);
        Assert.Equal(0, brush.StepIndex);
        // The clock rounds up: about 90.2 s are left, shown as 91 s.
        Assert.Equal("1:31", h.ClockText());
        // The zone's germs fade as its half minute passes; the next zone's are untouched.
        Assert.All(brush.germs[0], g => Assert.True(g.Color.A < 0.05f, $"{g.SceneObject.Name} at {g.Color.A}"));
        Assert.All(brush.germs[1], g => Assert.Equal(1f, g.Color.A));

        // These frames carry the clock over 30 s while SoundWatch notes which sounds start, so the
        // cue must fall inside them.
        sounds.Frames(h, 30);
        Assert.Equal(1, brush.StepIndex);
        Assert.Contains("zone_cue", sounds.Started);
        Assert.Equal("1:30", h.ClockText());
        var glow = (RectTransform)h.Find("RoutineCanvas/PanelB/Stage/Teeth/ZoneGlow").Transform;
        Assert.True(glow.AnchoredPosition.X > 0, "the glow moved to the upper right");

        // At a little over 90 s the fourth and last zone has begun, and nothing is stored yet.
        h.Seconds(60);
        Assert.Equal(3, brush.StepIndex);
        Assert.Empty(RoutineHistory.Read());
        h.Seconds(30.5);
        Assert.True(brush.IsFinished);
        Assert.Equal("0:00", h.ClockText());
        Assert.True(h.Find("RoutineCanvas/EndSheet").ActiveInHierarchy);
        var kept = Assert.Single(RoutineHistory.Read());
        Assert.Equal((RoutineKinds.Brush, 120, true), (kept.Kind, kept.Seconds, kept.Finished));
        Assert.Single(brush.todayStars);
        Assert.True(!h.Errors.Any(), string.Join("\n", h.Errors));
    }

    [Fact]
    public void Pausing_by_back_key_home_button_or_minimised_window_stops_the_clock_until_resumed()
    {
        using var h = RoutineSceneBoot.Boot("BrushAlongScene");
        var brush = h.Routine<BrushAlong>();
        h.Seconds(10);
        // All the ways to pause run one after another on the same routine, so each resume must
        // leave it fit to be paused again. The minimised window is restored at once, yet the
        // routine has to stay paused until the resume button is tapped.
        var pauses = new (string How, Action Do)[]
        {
            ("back key", h.PressBack),
            ("home button", () => h.Tap("RoutineCanvas/HomeBtn")),
            ("window minimised", () => { h.Runtime.NotifyPause(true); h.Frames(1); h.Runtime.NotifyPause(false); }),
            ("space", () => h.Frames(h.Input.Key(KeyCode.Space))),
        };
        foreach (var (how, pause) in pauses)
        {
            pause();
            Assert.True(brush.IsPaused, how);
            Assert.True(h.Find("RoutineCanvas/PauseSheet").ActiveInHierarchy, how);
            float at = brush.clock!.Elapsed;
            string shown = h.ClockText();
            h.Seconds(45);
            // Exact equality is meant: not even one frame may be counted during the 45 s.
            Assert.Equal(at, brush.clock.Elapsed);
            Assert.Equal(shown, h.ClockText());
            Assert.Equal("BrushAlongScene", SceneNames(h));
            // The idle hint points at the resume button.
            Assert.True(h.Find("RoutineCanvas/IdleHint").ActiveInHierarchy, how);
            h.Tap("RoutineCanvas/PauseSheet/ResumeBtn");
            Assert.False(brush.IsPaused, how);
            h.Seconds(1);
            Assert.True(brush.clock.Elapsed > at, how);
        }
    }

    static string SceneNames(Soapwick.TestSupport.Harness h) => h.Runtime.Scenes.ActiveSceneName;

    [Theory]
    [InlineData("leave button")]
    [InlineData("back key twice")]
    public void A_routine_left_early_is_kept_as_such_with_its_seconds(string how)
    {
        using var h = RoutineSceneBoot.Boot("BrushAlongScene");
        h.Seconds(40.2);
        // The first back press only opens the pause sheet; the leave button or a second press then
        // leaves.
        h.PressBack();
        if (how == "leave button") h.Tap("RoutineCanvas/PauseSheet/LeaveBtn");
        else h.PressBack();
        h.WaitFor(() => h.Runtime.Scenes.ActiveSceneName == "MainScene", 30, "the main menu");
        var kept = Assert.Single(RoutineHistory.Read());
        // The 40.2 s played are stored as 40 whole seconds.
        Assert.Equal((RoutineKinds.Brush, 40, false), (kept.Kind, kept.Seconds, kept.Finished));
    }

    [Fact]
    public void The_wash_along_shows_the_six_motions_in_turn_under_a_20_s_scrub_clock_then_rinses_dries_and_keeps_it()
    {
        using var h = RoutineSceneBoot.Boot("WashAlongScene");
        var wash = h.Routine<WashAlong>();
        var picture = h.Find("RoutineCanvas/PanelA/Stage/Picture").GetComponent<Image>()!;
        var seen = new List<string>();
        var clocks = new HashSet<string>();
        // The limit of 20 names ends the loop if the steps keep changing without the routine
        // finishing.
        while (!wash.IsFinished && seen.Count < 20)
        {
            string name = wash.clock!.Current.Name;
            // A name is added only when it differs from the last one, so seen holds the order of
            // the steps and not the samples.
            if (seen.LastOrDefault() != name) seen.Add(name);
            Assert.EndsWith(name, picture.Sprite!.ResourcePath);
            clocks.Add(h.ClockText());
            // Half-second samples are fine enough to catch each step and each whole second on the
            // scrub clock.
            h.Seconds(0.5);
        }
        Assert.Equal(["wet", "soap", "palms", "backs", "between", "thumbs", "fingertips", "wrists", "rinse", "dry"], seen);
        // The scrub clock: 0:20 while wetting and soaping, down one second at a time, 0:00 after.
        Assert.Contains("0:20", clocks);
        Assert.Contains("0:10", clocks);
        Assert.Contains("0:01", clocks);
        Assert.Contains("0:00", clocks);
        Assert.All(wash.dirt, d => Assert.Equal(0f, d.Color.A));
        Assert.All(wash.motionStars, s => Assert.True(s.SceneObject.ActiveSelf));
        var kept = Assert.Single(RoutineHistory.Read());
        // The stored seconds are the clock's total with any fraction cut off.
        Assert.Equal((RoutineKinds.Wash, (int)wash.clock!.Total, true), (kept.Kind, kept.Seconds, kept.Finished));
        Assert.True(!h.Errors.Any(), string.Join("\n", h.Errors));
    }

    /// <summary>
    /// Scrubbing runs from 8 s to 28 s. At 8.01 s, 19.99 s are left and round up to 0:20; at 9 s,
    /// 19 are left; at 27.5 s, the last half second still shows 0:01. 40 s lies beyond the 33 s of
    /// all the steps and stays at 0:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:20")]
    [InlineData(8f, "0:20")]
    [InlineData(8.01f, "0:20")]
    [InlineData(9f, "0:19")]
    [InlineData(27.5f, "0:01")]
    [InlineData(28f, "0:00")]
    [InlineData(40f, "0:00")]
    public void The_scrub_clock_counts_only_the_scrubbing(float elapsed, string shown)
    {
        // Six motions of 20/6 s each make up the 20 s of scrubbing, between 8 s of wetting and
        // soaping and 5 s of rinsing.
        var clock = new RoutineClock([new("wet", 4), new("soap", 4), .. WashAlong.Motions.Select(m => new RoutineClock.Step(m, 20f / 6)), new("rinse", 5)]);
        clock.Advance(elapsed);
        // LeftOf takes the first and the last step, both included, so adding 5 covers the six
        // motions.
        Assert.Equal(shown, RoutineClock.Format(clock.LeftOf(WashAlong.FirstMotion, WashAlong.FirstMotion + 5)));
    }
}

/// <summary>
/// Checks the routine scenes under reduced motion and when worked by keys alone.
/// </summary>
public class RoutineSceneUseTests
{
    [Fact]
    public void With_reduced_motion_the_brush_and_the_buddy_stay_still_while_the_clock_and_zones_go_on()
    {
        using var h = RoutineSceneBoot.Boot("BrushAlongScene");
        // The setting changes after the scene has loaded, so the scene must heed it while running.
        MotionSettings.SetReducedMotion(true);
        var brush = h.Routine<BrushAlong>();
        var at = new List<System.Numerics.Vector2>();
        for (int i = 0; i < 20; i++)
        {
            h.Frames(3);
            at.Add(((RectTransform)brush.brush!.Transform).AnchoredPosition);
        }
        // Twenty samples over 60 frames must all give the very same position.
        Assert.Single(at.Distinct());
        // With the sampled frames this passes the first zone change at 30 s, which must come even
        // though nothing moves.
        h.Seconds(30);
        Assert.Equal(1, brush.StepIndex);
        Assert.Equal(20f, ((RectTransform)brush.buddy!.Transform).AnchoredPosition.Y, 3);
        Assert.Equal(0f, brush.motionArrow!.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Without_reduced_motion_the_brush_goes_in_small_circles_on_the_zone()
    {
        using var h = RoutineSceneBoot.Boot("BrushAlongScene");
        var brush = h.Routine<BrushAlong>();
        var at = new List<System.Numerics.Vector2>();
        for (int i = 0; i < 20; i++)
        {
            h.Frames(3);
            at.Add(((RectTransform)brush.brush!.Transform).AnchoredPosition);
        }
        // The average of the samples stands in for the circle's centre, which works only if they
        // are spread around it.
        var centre = new System.Numerics.Vector2(at.Average(p => p.X), at.Average(p => p.Y));
        // The lower bound fails a brush that stands still, the upper one a brush that wanders off
        // the zone.
        Assert.All(at, p => Assert.InRange(System.Numerics.Vector2.Distance(p, centre), 8f, 20f));
    }

    [Fact]
    public void The_keys_alone_pause_resume_and_leave_a_routine()
    {
        using var h = RoutineSceneBoot.Boot("WashAlongScene");
        var wash = h.Routine<WashAlong>();
        // Input.Key queues the press and its result tells Frames how far to step, so the key has
        // been handled on return.
        void Key(KeyCode k) => h.Frames(h.Input.Key(k));
        var order = KeyboardFocus.ReadingOrder().Select(o => o.Name).ToList();
        Assert.Contains("HomeBtn", order);
        Assert.Contains("PauseBtn", order);
        // Ten Tabs at most: if the focus never reaches the button, Return goes elsewhere and the
        // pause check fails instead of the loop hanging.
        for (int i = 0; i < 10 && KeyboardFocus.Focused?.Name != "PauseBtn"; i++) Key(KeyCode.Tab);
        Key(KeyCode.Return);
        Assert.True(wash.IsPaused);
        // On the sheet only its two buttons are in reach.
        Assert.Equal(["ResumeBtn", "LeaveBtn"], KeyboardFocus.ReadingOrder().Select(o => o.Name).Where(n => n.EndsWith("Btn", StringComparison.Ordinal)).Order().Reverse());
        for (int i = 0; i < 10 && KeyboardFocus.Focused?.Name != "ResumeBtn"; i++) Key(KeyCode.Tab);
        Key(KeyCode.Return);
        Assert.False(wash.IsPaused);
        h.Seconds(3);
        // Escape acts as the back key does: once to pause, again to leave.
        Key(KeyCode.Escape);
        Assert.True(wash.IsPaused);
        Key(KeyCode.Escape);
        h.WaitFor(() => h.Runtime.Scenes.ActiveSceneName == "MainScene", 30, "the main menu");
        // Leaving by keys also stores exactly one record, marked unfinished.
        Assert.False(Assert.Single(RoutineHistory.Read()).Finished);
    }
}
