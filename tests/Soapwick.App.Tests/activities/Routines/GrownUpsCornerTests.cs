/*
 * Opens the grown-ups' corner from the main menu's settings popup and checks its gate, its
 * calendar and its reminders. Each test boots the menu, clicks through to the parental gate and
 * answers it, and only then reads the corner. The first fills RoutineHistory beforehand, since the
 * corner shows what is recorded there. The second switches reminders in the corner and compares
 * RoutineReminders with the notifications scheduled on the platform host.
 */
using Quillon.Dev;
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.Platform;
using Soapwick.TestSupport;
using Slot = Quillon.Dev.RoutineReminders.Slot;

namespace Soapwick.App.Tests.activities.Routines;

/// <summary>The corner from the main menu's settings popup, behind the parental gate, and its reminders.</summary>
public class GrownUpsCornerTests
{
    /// <summary>
    /// Finding this path is also how the tests tell whether the corner is open.
    /// </summary>
    const string Corner = "GrownUpsCorner/corner/panel";

    static Harness Boot(string language = "en")
    {
        var h = AppBoot.Boot(AppBoot.RepoContent, "MainScene", language: language, country: "US");
        // The app's scene controller (made by the intro in a run) takes the back key.
        _ = SceneController.Instance;
        h.Frames(3);
        // Dialogs open at the start are answered with their first button. The list is copied
        // because a press can close a dialog and so change it.
        foreach (var d in NativeDialogs.Open.ToList()) NativeDialogs.PressIndex(d.Id, 0);
        h.Frames(1);
        return h;
    }

    static void Click(Harness h, string path)
    {
        // The button's event is invoked directly, so this does not show that the button is visible
        // or within reach of a tap.
        h.Get<Button>(path).OnClick.Invoke();
        h.Frames(1);
    }

    static void AnswerGate(Harness h, bool right)
    {
        // The gate has to be up before its answers can be read.
        h.Seconds(0.4);
        var gate = KidsLock.Current!;
        // One right attempt is enough to pass; the wrong path tries three times.
        for (int attempt = 0; attempt < (right ? 1 : 3); attempt++)
        {
            // A wrong attempt presses the digit after each right one, wrapping at 9: for 3 and 9
            // it presses 4 and 0. The number of presses is right, so only the digits can fail it.
            foreach (var d in gate.answers.ToArray()) h.Get<Button>($"kidsLock/Images/Button_Panel/Button_{(right ? d : (d + 1) % 10)}").OnClick.Invoke();
            h.Seconds(1);
        }
        h.Seconds(0.5);
    }

    /// <summary>The routine reminders among the scheduled notifications (the first start schedules others).</summary>
    static List<ScheduledNotification> Scheduled => DesktopPlatform.Host.Notifications.Store.Scheduled
        .Where(s => s.Notification.Text == Localization.Get("routine_reminder_morning", "ko") || s.Notification.Text == Localization.Get("routine_reminder_evening", "ko"))
        .ToList();

    /// <summary>
    /// A finished brushing lasts the full 120 s, one left early 20 s.
    /// </summary>
    static RoutineRecord Brush(DateTime at, bool finished = true) => new(RoutineKinds.Brush, at, 0, finished ? 120 : 20, finished);

    [Fact]
    public void The_corner_opens_only_past_the_gate_and_shows_the_four_weeks_the_streak_and_the_stars()
    {
        using var h = Boot();
        var today = DateTime.Today;
        RoutineHistory.Add(Brush(today.AddDays(-2).AddHours(8)));
        RoutineHistory.Add(Brush(today.AddDays(-1).AddHours(20)));
        RoutineHistory.Add(Brush(today.AddHours(7.5), finished: false));
        RoutineHistory.Add(new RoutineRecord(RoutineKinds.Wash, today.AddHours(12), 0, 29, true));

        Click(h, "InfoBtn");
        Click(h, "PopupLoginInfo_landscape/popup/btn_grownups");
        AnswerGate(h, right: false);
        Assert.Null(SceneObject.Find(Corner));

        Click(h, "PopupLoginInfo_landscape/popup/btn_grownups");
        AnswerGate(h, right: true);
        var corner = h.Get<GrownUpsCorner>("GrownUpsCorner/corner");
        Assert.Equal(28, corner.cells.Count);
        // The brushings of the last two days make the streak; today's unfinished one neither adds
        // to it nor breaks it.
        Assert.Equal("2", corner.streakText!.Value);
        // Two finished brushings and one finished wash give three stars.
        Assert.Equal("3", corner.starsText!.Value);
        // The cells run from the oldest day to today, so the last is today and the one before it
        // yesterday.
        var cell = corner.cells[^1];
        Assert.Equal($"day_{today:yyyyMMdd}", cell.Name);
        // A ring marks a brushing left early, a dot a finished one.
        Assert.EndsWith("ring", cell.FindChild("morning")!.GetComponent<Image>()!.Sprite!.ResourcePath);
        Assert.Equal("1", cell.FindChild("wash_count")!.GetComponent<Text>()!.Value);
        Assert.EndsWith("dot", corner.cells[^2].FindChild("evening")!.GetComponent<Image>()!.Sprite!.ResourcePath);
        Assert.True(corner.cells[^2].FindChild("evening")!.GetComponent<Image>()!.Color.A > 0.9f);
        // Nothing was recorded yesterday morning, so that mark is faint.
        Assert.True(corner.cells[^2].FindChild("morning")!.GetComponent<Image>()!.Color.A < 0.5f);
        Assert.Equal("Grown-ups' corner", h.Get<Text>(Corner + "/title").Value);
        // (The menu under it may log that the local services are not there; the corner itself logs nothing wrong.)
        Assert.DoesNotContain(h.Errors, e => e.Contains("routines", StringComparison.Ordinal) || e.Contains(GrownUpsCorner.RootName, StringComparison.Ordinal));

        // The back key takes it away (and, as with every popup, goes back to a fresh menu).
        h.PressBack();
        h.Frames(2);
        // The pattern accepts both a corner that is gone and one that is merely inactive.
        Assert.False(SceneObject.Find(Corner) is { ActiveInHierarchy: true });
    }

    [Fact]
    public void Reminders_are_off_until_set_then_scheduled_changed_and_switched_off_in_the_devices_language()
    {
        // The language must be Korean here, because Scheduled picks the reminders out by their
        // Korean texts.
        using var h = Boot("ko");
        Click(h, "InfoBtn");
        Click(h, "PopupLoginInfo_landscape/popup/btn_grownups");
        AnswerGate(h, right: true);
        var corner = h.Get<GrownUpsCorner>("GrownUpsCorner/corner");
        const string Morning = Corner + "/side/morning";
        Assert.Empty(Scheduled);
        Assert.Null(RoutineReminders.Get(Slot.Morning));
        // The corner offers a time even while the stored reminder is null.
        Assert.Equal("07:30", h.Get<Text>(Morning + "/time").Value);
        Assert.Equal("19:30", h.Get<Text>(Corner + "/side/evening/time").Value);
        Assert.Equal("꺼짐", h.Get<Text>(Morning + "/switch/label").Value);

        // Checks the whole series: one notification a day for DaysAhead days, all at the given
        // time. The first falls within the next 24 hours, so when the time has already passed
        // today the series starts tomorrow.
        void Expect(TimeOnly at)
        {
            var fire = Scheduled.Select(s => s.Notification).OrderBy(n => n.FireTime).ToList();
            Assert.Equal(RoutineReminders.DaysAhead, fire.Count);
            Assert.All(fire, n => Assert.Equal(at, TimeOnly.FromDateTime(n.FireTime)));
            Assert.All(fire, n => Assert.Equal("좋은 아침! 소프윅과 함께 2분 동안 양치해요.", n.Text));
            Assert.True(fire[0].FireTime > DateTime.Now && fire[0].FireTime <= DateTime.Now.AddDays(1));
            // As many different dates as notifications means that no day is reminded twice.
            Assert.Equal(fire.Count, fire.Select(n => n.FireTime.Date).Distinct().Count());
        }

        Click(h, Morning + "/switch");
        Assert.Equal(new TimeOnly(7, 30), RoutineReminders.Get(Slot.Morning));
        Expect(new TimeOnly(7, 30));
        Assert.Equal("켜짐", h.Get<Text>(Morning + "/switch/label").Value);

        Click(h, Morning + "/plus");
        Assert.Equal("07:45", h.Get<Text>(Morning + "/time").Value);
        // One press adds 15 minutes. The count inside Expect also shows that the 07:30 series was
        // replaced and not added to.
        Expect(new TimeOnly(7, 45));

        Click(h, Morning + "/switch");
        Assert.Null(RoutineReminders.Get(Slot.Morning));
        Assert.Empty(Scheduled);
        Assert.Null(RoutineReminders.Get(Slot.Evening));

        // Set again, the series is topped up by the menu once fewer than a week of it is left.
        RoutineReminders.Set(Slot.Evening, new TimeOnly(19, 30), DateTime.Now);
        var first = RoutineReminders.ScheduledIds(Slot.Evening);
        // Two days on, enough of the series is left, so the same ids stay scheduled.
        RoutineReminders.Refresh(DateTime.Now.AddDays(2));
        Assert.Equal(first, RoutineReminders.ScheduledIds(Slot.Evening));
        // Eight days on, the series is laid out anew from that moment: a full DaysAhead again,
        // with nothing left from before it.
        RoutineReminders.Refresh(DateTime.Now.AddDays(8));
        Assert.NotEqual(first, RoutineReminders.ScheduledIds(Slot.Evening));
        Assert.Equal(RoutineReminders.DaysAhead, Scheduled.Count);
        Assert.All(Scheduled, s => Assert.True(s.Notification.FireTime > DateTime.Now.AddDays(8)));
    }
}
