/*
 * Checks the consent dialog for marketing messages and the five reminders that are scheduled along
 * with it. The tests boot the repository's content at the main menu, answer the dialog where one
 * appears, and read the result from the host's notification store. What must outlast a launch is
 * stored in the data folder, so tests about a second launch boot twice on one folder and delete it
 * at the end.
 */
using System.Collections;
using System.Globalization;
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.platform.Push;

public class PushAgreeDialogTests
{
    const string Title = "마케팅 정보 수신 동의";

    /// <summary>
    /// The language does not follow the country: it stays Korean unless given, so the tests for the
    /// US pass "en" as well.
    /// </summary>
    static Harness Menu(string country, string? dataDir = null, string language = "ko") =>
        AppBoot.Boot(AppBoot.RepoContent, "MainScene", dataDir: dataDir, language: language, country: country);

    /// <summary>
    /// Looked up again at each use, so after a second boot it shows the store of the new host.
    /// </summary>
    static IReadOnlyList<ScheduledNotification> Scheduled => DesktopPlatform.Host.Notifications.Store.Scheduled;

    static void AssertReminderSeries(string text)
    {
        // A reminder is due at 9 in the morning, d days from today, and its text ends in the day
        // number: the fourth one ends in 7.
        var expected = new[] { 1, 2, 3, 7, 14 }.Select(d => (DateTime.Today.AddDays(d).AddHours(9), text + d)).ToList();
        // Sorted by time, so the order in the store does not matter. Comparing whole lists also
        // rules out a missing or doubled reminder.
        Assert.Equal(expected, Scheduled.Select(s => (s.Notification.FireTime, s.Notification.Text)).OrderBy(x => x.Item1));
        Assert.All(Scheduled, s => Assert.Equal(QLAndroidPushNotification.ChannelId, s.ChannelId));
    }

    /// <summary>
    /// Either answer leads to the same reminders; what differs is the stored number and the line in
    /// the toast.
    /// </summary>
    [Theory]
    [InlineData("동의함", 1, "의 광고성 정보 알림 수신을 동의하셨습니다.")]
    [InlineData("동의안함", 0, "의 광고성 정보 알림 수신을 거부하셨습니다.")]
    public void A_korean_device_is_asked_once_and_the_series_follows_either_answer(string button, int stored, string line)
    {
        var dataDir = TempFolder.Create("soapwick-push");
        try
        {
            using (var h = Menu("KR", dataDir))
            {
                h.RunUntil(() => NativeDialogs.Open.Any(d => d.Title == Title), 5, "the consent dialog");
                var dialog = NativeDialogs.Open.Single(d => d.Title == Title);
                Assert.Equal("서비스와 관련된 할인 이벤트 안내,\n고객 혜택 정보를 받으시겠습니까?", dialog.Message);
                Assert.Equal(["동의함", "동의안함"], dialog.Buttons);
                // Day 7 belongs to the full series alone, so its absence shows that the series
                // waits for the answer. The reminders of days 1 to 3 may be there already.
                Assert.DoesNotContain(Scheduled, s => s.Notification.FireTime.Date == DateTime.Today.AddDays(7));

                Assert.True(NativeDialogs.Press(dialog.Id, button));
                h.Frames(2);
                var toast = Assert.Single(NativeDialogs.RecentToasts);
                Assert.True(toast.Long);
                // The name keeps its particle on its line.
                Assert.Equal(string.Join(Environment.NewLine, DateTime.Now.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture), "소프윅" + line,
                    "(알림 수신은 설정 > 알림에서 변경 가능합니다.)"), toast.Text);
                // The fallback of -1 keeps a missing key apart from a refusal, which is stored as
                // 0.
                Assert.Equal(stored, StoredSettings.GetInt(PushAgreeDialog.PushAgreeKey, -1));
                Assert.Equal(1, StoredSettings.GetInt(PushNotificationManager.LOCAL_PUSH_ADD_KEY));
                // The first-launch reminders of days 1 to 3 are the same notifications on the same channel: kept once.
                AssertReminderSeries(Localization.Get("local_noti_day"));
                // Inactive objects are searched too: the dialog has to be gone, not just hidden.
                Assert.Null(SceneObject.FindIncludingInactive("PushAgreeDialog"));
                Assert.True(h.LogContains("[PushAgree] del push"));
            }
            using (var again = Menu("KR", dataDir))
            {
                again.Seconds(2);
                Assert.DoesNotContain(NativeDialogs.Open, d => d.Title == Title);
                // The reminders outlast the restart and are not added a second time.
                Assert.Equal(5, Scheduled.Count);
                Assert.True(again.LogContains("[PushAgree] init push"));
            }
        }
        finally { TempFolder.Delete(dataDir); }
    }

    [Fact]
    public void A_device_outside_korea_is_never_asked_and_gets_the_series()
    {
        using var h = Menu("US", language: "en");
        h.Seconds(2);
        Assert.DoesNotContain(NativeDialogs.Open, d => d.Title == Title);
        // No question was put, so no answer may be stored, not even a refusal.
        Assert.False(StoredSettings.HasKey(PushAgreeDialog.PushAgreeKey));
        AssertReminderSeries("Time to get squeaky clean with Soapwick! Day ");
    }

    /// <summary>
    /// Passes reminders on to the Android implementation, except for one id, where it throws as a
    /// broken notification service would. Reminders before that id therefore really reach the
    /// store.
    /// </summary>
    sealed class FailingAt(int failingId) : IPushNotification
    {
        readonly QLAndroidPushNotification device = new();
        public IEnumerator CorCheckPushNotificationPermission() { yield return null; }
        public void InitPushNotificationModule(bool isEnalbe) { }
        public bool IsPushEnabled() => true;
        public void AddPushNotification(int id, DateTime date, string msg)
        {
            if (id == failingId) throw new IOException("notification service gone");
            device.AddPushNotification(id, date, msg);
        }
    }

    [Fact]
    public void A_series_that_failed_half_way_is_scheduled_again_without_doubling_the_first_reminders()
    {
        var dataDir = TempFolder.Create("soapwick-push");
        try
        {
            using (var h = Menu("US", dataDir, "en"))
            {
                // Replaced right after the boot and before the test runs further time, so that the
                // series goes through the failing implementation. Id 4 is not a day number, as no
                // reminder is due on day 4; three reminders are stored when it fails.
                PushAgreeDialog.Instance!.m_pushManager = new PushNotificationManager { Implementation = new FailingAt(4) };
                h.Seconds(1);
                Assert.Contains(h.Errors, e => e == "notification service gone");
                Assert.Contains(h.Errors, e => e.Contains("Faild register local notification"));
                // The key is written for a complete series. Its absence is what lets the next
                // launch schedule again.
                Assert.False(StoredSettings.HasKey(PushNotificationManager.LOCAL_PUSH_ADD_KEY));
                Assert.Equal(3, Scheduled.Count);
            }
            using (var again = Menu("US", dataDir, "en"))
            {
                again.Seconds(1);
                Assert.Equal(1, StoredSettings.GetInt(PushNotificationManager.LOCAL_PUSH_ADD_KEY));
                // Exactly five must be left: the three from the first launch are replaced or kept,
                // not doubled.
                AssertReminderSeries("Time to get squeaky clean with Soapwick! Day ");
            }
        }
        finally { TempFolder.Delete(dataDir); }
    }

    [Fact]
    public void The_editor_variant_only_logs()
    {
        using var h = AppBoot.Boot();
        var editor = new QLEditorPushNotification();
        editor.InitPushNotificationModule(true);
        editor.AddPushNotification(3, new DateTime(2026, 12, 27, 9, 0, 0), "hi");
        // The log is checked piece by piece: the id follows the tag and the message comes last.
        // The form of the date between them is left open.
        Assert.True(h.LogContains("[Push] init"));
        Assert.True(h.LogContains("[Push]3 date :"));
        Assert.True(h.LogContains(" / hi"));
    }
}
