/*
 * Follows scheduled notifications from Schedule through the store on disk to the sink, under a
 * clock the test moves by hand. Each Make builds a new LocalNotifications and a new store over the
 * same data folder, which is how a test plays a restart, while the recording sink and the clock
 * stay shared. A channel has to be registered before anything is scheduled on it, and nothing is
 * shown until DeliverDue is called.
 */
using Soapwick.HostBridge;
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.Platform.Tests.Notifications;

public sealed class LocalNotificationsTests : IDisposable
{
    readonly string data = TempFolder.Create("soapwick-data");
    readonly RecordingSink sink = new();
    /// <summary>
    /// Make passes a lambda that reads this field, so assigning it moves the time for instances
    /// already built too.
    /// </summary>
    DateTime now = new(2026, 3, 1, 8, 0, 0);

    static LocalNotification At(DateTime time, string text) => new()
    {
        Title = "Soapwick", Text = text, SmallIcon = "icon_small", LargeIcon = "icon_large",
        Color = [0f, 0.58f, 0.92f, 1f], FireTime = time,
    };

    LocalNotifications Make() => new(new NotificationStore(data), sink, () => now);

    [Fact]
    public void ScheduledNotificationsAreKeptAndDeliveredOnceWhenDue()
    {
        var n = Make();
        n.RegisterChannel(new NotificationChannel("default_channel", "default_name", "default_description"));
        int later = n.Schedule(At(now.AddHours(2), "later"), "default_channel");
        int soon = n.Schedule(At(now.AddHours(1), "soon"), "default_channel");
        Assert.NotEqual(later, soon);

        Assert.Equal(0, n.DeliverDue());
        // The clock lands exactly on the 09:00 fire time of "soon": a notification is due at its
        // time, not only after it. The second DeliverDue at the same moment finds it already
        // marked.
        now = now.AddHours(1);
        Assert.Equal(1, n.DeliverDue());
        Assert.Equal(0, n.DeliverDue());
        Assert.Equal(["soon"], sink.Shown.Select(s => s.Notification.Text));

        // A new program on the same data folder sees the same store, with what was already delivered marked.
        var reread = Make();
        var kept = reread.Store.Scheduled.OrderBy(s => s.Notification.FireTime).ToList();
        Assert.Equal([true, false], kept.Select(s => s.Delivered));
        // The clock stands at 09:00 now, so one hour more is the same 10:00 that "later" got as
        // 08:00 plus two. The colours compare by reference in record equality, so the reread ones
        // are copied into the expected value and their numbers are checked on the next line.
        Assert.Equal(At(now.AddHours(1), "later") with { Color = kept[1].Notification.Color }, kept[1].Notification);
        Assert.Equal([0f, 0.58f, 0.92f, 1f], kept[1].Notification.Color);
        now = now.AddDays(1);
        Assert.Equal(1, reread.DeliverDue());
        // Both earlier notifications are delivered by now, yet the new id still has to lie above
        // theirs.
        Assert.True(reread.Schedule(At(now, "x"), "default_channel") > Math.Max(later, soon)); // ids are not reused
    }

    [Fact]
    public void SeveralDueAtOnceAreShownEarliestFirstAndInSchedulingOrderAtTheSameTime()
    {
        var n = Make();
        n.RegisterChannel(new NotificationChannel("default_channel", "default_name", "default_description"));
        n.Schedule(At(now.AddHours(3), "third"), "default_channel");
        n.Schedule(At(now.AddHours(1), "first a"), "default_channel");
        n.Schedule(At(now.AddHours(1), "first b"), "default_channel");
        n.Schedule(At(now.AddHours(9), "not yet"), "default_channel");
        // From 08:00 to 12:00: the two at 09:00 and the one at 11:00 are due, the one at 17:00 is
        // not. "third" was scheduled first, so the order shown cannot come from the order of
        // scheduling alone.
        now = now.AddHours(4);
        Assert.Equal(3, n.DeliverDue());
        Assert.Equal(["first a", "first b", "third"], sink.Shown.Select(s => s.Notification.Text));
        Assert.Empty(n.Store.DueAt(now));
    }

    [Fact]
    public void TheSameReminderOnTheSameChannelAtTheSameTimeIsKeptOnceEvenAfterARestart()
    {
        var n = Make();
        n.RegisterChannel(new NotificationChannel("default_channel", "default_name", "default_description"));
        n.RegisterChannel(new NotificationChannel("other", "other", ""));
        var nine = new DateTime(2026, 3, 2, 9, 0, 0);
        int first = n.Schedule(At(nine, "day 1"), "default_channel");
        var again = Make();
        // The match is made against what the new store read from disk, and the caller gets the
        // existing id back.
        Assert.Equal(first, again.Schedule(At(nine, "day 1"), "default_channel"));
        // Another text, time or channel is another notification.
        Assert.NotEqual(first, again.Schedule(At(nine, "day 2"), "default_channel"));
        Assert.NotEqual(first, again.Schedule(At(nine.AddMinutes(1), "day 1"), "default_channel"));
        Assert.NotEqual(first, again.Schedule(At(nine, "day 1"), "other"));
        // The first one plus the three variations; the repeated "day 1" added nothing.
        Assert.Equal(4, again.Store.Scheduled.Count);
    }

    [Fact]
    public void SchedulingOnAChannelThatWasNeverRegisteredFails() =>
        Assert.Throws<InvalidOperationException>(() => Make().Schedule(At(now, "x"), "nowhere"));

    [Fact]
    public void TheListingShowsChannelsAndScheduledNotifications()
    {
        var n = Make();
        n.RegisterChannel(new NotificationChannel("default_channel", "default_name", "default_description"));
        n.Schedule(At(new DateTime(2026, 3, 2, 9, 0, 0), "day 1"), "default_channel");
        var output = new StringWriter();
        // The listing gets only the folder, so RegisterChannel and Schedule must have written
        // their changes by the time they return.
        DesktopPlatform.ListNotifications(data, output);
        var text = output.ToString();
        Assert.Contains("default_channel  \"default_name\"  Default  default_description", text);
        Assert.Contains("2026-03-02 09:00:00  pending  [default_channel]  Soapwick: day 1", text);
    }

    public void Dispose() => TempFolder.Delete(data);
}
