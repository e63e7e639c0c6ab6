/*
 * Checks what the application service does at start-up: it comes into being with the app, picks
 * the Android variant, and on a first launch schedules reminders and stores a flag and a time
 * stamp. Launches are played by building a harness and running a few frames, and a data folder
 * shared by two harnesses stands for the same device started twice. The failure test skips the
 * frames, swaps in a fake application and calls the scheduling method directly.
 */
using System.Globalization;
using Quillon.Util;
using Soapwick.App.Tests.platform;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.core.AppService;

public class QLApplicationTests
{
    [Fact]
    public void TheStartUpEntryPointMakesTheServiceAndSaysSo()
    {
        using var app = new PlatformAppHarness();
        // No frame has run yet, so the service must exist as soon as the harness is built.
        Assert.True(QLApplication.HasInstance);
        Assert.Contains(app.Engine.LogLines, l => l.Text == "Quillon.Util.QLApplication is init.");
        Assert.NotNull(SceneObject.Find("Quillon.Util.QLApplication"));
    }

    [Fact]
    public void TheFirstLaunchSchedulesThreeMorningRemindersAndTheSecondOnlyStarts()
    {
        // Both harnesses use this folder, which is how the settings and notifications of the first
        // launch reach the second.
        var data = TempFolder.Create("soapwick-data");
        try
        {
            DateTime before = DateTime.Now;
            string firstTime;
            // The block disposes the first app before the second one opens the same data folder.
            using (var app = new PlatformAppHarness(new() { DataDir = data }))
            {
                Assert.Equal(0, StoredSettings.GetInt("isFirstOpenApp"));
                app.Engine.Frames(3);
                Assert.Same(QLAndroidApplication.Instance, QLApplication.Instance.application);
                Assert.Equal(1, StoredSettings.GetInt("isFirstOpenApp"));
                firstTime = StoredSettings.GetString("isFirstOpenAppTime");
                var stamp = DateTime.ParseExact(firstTime, "yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                // The stamp holds whole seconds, so 10:00:00.7 is stored as 10:00:00 and may lie
                // before the moment the test noted. The one-second margin allows for that.
                Assert.InRange(stamp, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));

                var scheduled = app.Host.Notifications.Store.Scheduled.OrderBy(s => s.Notification.FireTime).ToList();
                // Sorted by fire time so the check doesn't depend on the store's order; the
                // reminders must fall one, two and three days after today.
                Assert.Equal([1, 2, 3], scheduled.Select(s => (s.Notification.FireTime.Date - before.Date).Days));
                Assert.All(scheduled, s => Assert.Equal(new TimeSpan(9, 0, 0), s.Notification.FireTime.TimeOfDay));
                Assert.Equal(["양치할 시간이에요 1", "양치할 시간이에요 2", "양치할 시간이에요 3"], scheduled.Select(s => s.Notification.Text));
            }
            using (var again = new PlatformAppHarness(new() { DataDir = data }))
            {
                again.Engine.Frames(3);
                // Three, not six: the second launch must not add its own set, and the stored time
                // stamp must stay that of the first.
                Assert.Equal(3, again.Host.Notifications.Store.Scheduled.Count);
                Assert.Equal(firstTime, StoredSettings.GetString("isFirstOpenAppTime"));
            }
        }
        finally { TempFolder.Delete(data); }
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("ja")]
    public void AnUnusableSystemLanguageSchedulesNothingButStillMarksTheFirstLaunch(string language)
    {
        using var app = new PlatformAppHarness(new() { Language = language });
        app.Engine.Frames(3);
        Assert.Empty(app.Host.Notifications.Store.Scheduled);
        Assert.Equal(1, StoredSettings.GetInt("isFirstOpenApp"));
    }

    [Fact]
    public void AFailedReminderIsLoggedAndStopsTheOthers()
    {
        using var app = new PlatformAppHarness();
        var service = QLApplication.Instance;
        // The fake has to be in place before SettingLocalNoti is called, because the reminders go
        // through this field.
        service.application = new FailingApplication();
        // The fake throws an IOException, but the caller sees an InvalidOperationException; the
        // original message is found in the error log instead.
        Assert.Throws<InvalidOperationException>(service.SettingLocalNoti);
        Assert.Equal(1, ((FailingApplication)service.application).Calls);
        Assert.Contains(app.Engine.Errors, e => e == "no room for notifications");
    }

    sealed class FailingApplication : IQLApplication
    {
        public int Calls;
        /// <summary>
        /// Counted before throwing, so the failed attempt itself is included and a count of 1
        /// proves that no second reminder was tried.
        /// </summary>
        public void AddLocalPush(int id, string date, string msg) { Calls++; throw new IOException("no room for notifications"); }
        public string GetDataPath() => "";
        public void PermissionCheck(QLPermissionDefine permissionDefine, Action<bool> result) { }
        public bool IsPermission(QLPermissionDefine permissionDefine) => false;
        public bool IsTestMode() => false;
        public bool IsTestModeNonMessage() => false;
        public string GetDeeplinkURL() => "";
        public bool CheckAvailableStorageSpace(long checkSize) => false;
    }
}
