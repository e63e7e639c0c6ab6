/*
 * Runs QLAndroidApplication against a simulated host and checks what it makes of storage figures,
 * notifications, deep links, resources and permissions. Each test builds a PlatformAppHarness
 * before it touches the singleton, sets the host's state through the harness options or app.Host,
 * then calls the singleton and reads the effect back from the host, the log or the open dialogs.
 * Results that arrive with the engine's loop need app.Engine.Frames first; the others can be
 * asserted straight after the call. The last test puts QLEditorApplication beside it, whose
 * answers don't depend on the host.
 */
using System.Globalization;
using Quillon.Util;
using Soapwick.App.Tests.platform;
using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.Platform;

namespace Soapwick.App.Tests.core.AppService;

public class QLAndroidApplicationTests
{
    /// <summary>
    /// A long, so the products in the test data are computed in 64 bits: 4L * 1024 * MB is
    /// 4,294,967,296, more than an int can hold.
    /// </summary>
    const long MB = 1024 * 1024;

    /// <summary>
    /// The free space must be strictly greater than twice the download: 250 MB passes for 100 MB,
    /// 200 MB does not. The size long.MaxValue / 2 + 1 is 2^62; doubled in a plain long it would
    /// wrap to a negative number, which any free space exceeds, so the expected false shows that
    /// the comparison survives the overflow. Doubling long.MaxValue would likewise wrap to -2.
    /// </summary>
    [Theory]
    [InlineData(150 * MB, 100 * MB, false)]
    [InlineData(250 * MB, 100 * MB, true)]
    [InlineData(200 * MB, 100 * MB, false)] // exactly twice is not enough
    [InlineData(10L * 1024 * MB, 4L * 1024 * MB, true)] // sizes beyond 32 bits
    [InlineData(250 * MB, long.MaxValue / 2 + 1, false)] // a size whose double does not fit in 64 bits
    [InlineData(250 * MB, long.MaxValue, false)]
    public void StorageIsEnoughOnlyWithMoreThanTwiceTheDownloadFree(long free, long download, bool enough)
    {
        using var app = new PlatformAppHarness();
        app.Host.FileSystemStats = new FixedStats(free);
        Assert.Equal(enough, QLAndroidApplication.Instance.CheckAvailableStorageSpace(download));
    }

    [Fact]
    public void ALocalPushIsParsedAndKeptOnTheDefaultChannel()
    {
        using var app = new PlatformAppHarness();
        QLAndroidApplication.Instance.AddLocalPush(7, "20260302090000", "Time to brush 1");
        var store = app.Host.Notifications.Store;
        // Assert.Single also demands that the one push registers exactly one channel.
        Assert.Equal(new NotificationChannel("default_channel", "default_name", "default_description", NotificationImportance.Default),
            Assert.Single(store.Channels));
        var kept = Assert.Single(store.Scheduled);
        Assert.Equal("default_channel", kept.ChannelId);
        Assert.NotEqual(7, kept.Id); // the app's id is not passed on
        var n = kept.Notification;
        // The caller supplies only the text; the title is the product name and the icon names are
        // fixed by the application.
        Assert.Equal((Application.ProductName, "Time to brush 1", "icon_small", "icon_large"), (n.Title, n.Text, n.SmallIcon, n.LargeIcon));
        Assert.Equal([0f, 0.58f, 0.92f, 1f], n.Color);
        // The 14 digits are read as year, month, day, hour, minute and second. DateTime equality
        // ignores the Kind, so this pins the clock reading and not whether it counts as local time
        // or UTC.
        Assert.Equal(new DateTime(2026, 3, 2, 9, 0, 0), n.FireTime);
    }

    /// <summary>
    /// One date stops after the hour, one has month 13 and one is empty. The FormatException
    /// reaches the caller and the store stays empty, so the date must be parsed before anything is
    /// scheduled.
    /// </summary>
    [Theory]
    [InlineData("2026030209")]
    [InlineData("20261302090000")]
    [InlineData("")]
    public void AnUnreadableDateFailsAndSchedulesNothing(string date)
    {
        using var app = new PlatformAppHarness();
        Assert.Throws<FormatException>(() => QLAndroidApplication.Instance.AddLocalPush(1, date, "x"));
        Assert.Empty(app.Host.Notifications.Store.Scheduled);
    }

    [Fact]
    public void TheDeepLinkIsReadAtTheFirstFrameAndAgainOnResume()
    {
        using var app = new PlatformAppHarness(new() { Link = "quillon-30://open?page=camera" });
        var android = QLAndroidApplication.Instance;
        // The launch link comes in through the harness options and is picked up in the first
        // frame, so GetDeeplinkURL is asked only after that frame has run.
        app.Engine.Frames(1);
        Assert.Equal("quillon-30://open?page=camera", android.GetDeeplinkURL());

        app.Host.ReceiveLink("quillon-30://open?page=video&index=2");
        app.Engine.Frames(3);
        Assert.Equal("quillon-30://open?page=video&index=2", android.GetDeeplinkURL());
        Assert.Equal(android.GetDeeplinkURL(), QLAndroidApplication.deepLinkURL);
    }

    /// <summary>
    /// A link with another scheme must leave the stored launch link as it was and log that it was
    /// ignored; one with the app's own scheme replaces it and logs a line starting with "Link ".
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://example.org/", false)]
    [InlineData("quillon-30://open?page=video", true)]
    public void OnlyALinkOfThisAppArrivingWhileRunningGoesToTheMainMenu(string link, bool taken)
    {
        using var app = new PlatformAppHarness(new() { Link = "quillon-30://open?page=camera" });
        app.Engine.Frames(1);
        // Marks the log position after the launch link was handled, so that only lines caused by
        // the second link are searched.
        long since = Log.NextLineNumber;

        app.Host.ReceiveLink(link);
        app.Engine.Frames(3);

        var lines = Log.Since(since).Select(l => l.Text).ToList();
        Assert.Equal(taken, lines.Any(l => l.StartsWith("Link ", StringComparison.Ordinal)));
        Assert.Equal(taken ? link : "quillon-30://open?page=camera", QLAndroidApplication.Instance.GetDeeplinkURL());
        Assert.Equal(!taken, lines.Any(l => l.Contains("is not a link of this app; ignored")));
    }

    [Fact]
    public void WithoutALinkTheDeepLinkIsEmpty()
    {
        using var app = new PlatformAppHarness();
        app.Engine.Frames(1);
        // No link gives an empty string, not null, so callers can use the result without a null
        // check.
        Assert.Equal("", QLAndroidApplication.Instance.GetDeeplinkURL());
        Assert.Equal(Application.PersistentDataPath + "/DLC/gals/", QLAndroidApplication.Instance.GetDataPath());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(48, 48)]
    public void TheSoftNavigationBarHeightIsReadFromTheResources(int navbar, int height)
    {
        using var app = new PlatformAppHarness(new() { NavigationBar = navbar });
        var android = QLAndroidApplication.Instance;
        app.Engine.Frames(1);
        Assert.Equal(height, android.nSoftNaviHeight);
        Assert.Equal(height, android.GetNaviHeight());
        // A bar height of 0 is a valid reading and must not be logged as an error.
        Assert.Empty(app.Engine.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TestModeAsksTheJavaSwitchAndOnlyTheNoticeVariantShowsAToast(bool testMode)
    {
        using var app = new PlatformAppHarness(new() { TestMode = testMode });
        var android = QLAndroidApplication.Instance;
        // The silent variant is asked first, while no toast exists yet; after IsTestMode has shown
        // its toast, the null check could no longer hold when test mode is on.
        Assert.Equal(testMode, android.IsTestModeNonMessage());
        Assert.Null(NativeDialogs.CurrentToast);
        Assert.Equal(testMode, android.IsTestMode());
        Assert.Equal(testMode ? new ToastInfo("Test mode for Android.", false) : null, NativeDialogs.CurrentToast);
    }

    [Fact]
    public void ACameraCheckExplainsFirstThenAsksTheSystemAndAnswersItsResult()
    {
        using var app = new PlatformAppHarness();
        var answers = new List<bool>();
        // The camera goes through two dialogs: the app's explanation, then the system's question.
        // The callback is still silent after the first is confirmed and gets its one answer only
        // after the second.
        QLAndroidApplication.Instance.PermissionCheck(QLPermissionDefine.Camera, answers.Add);
        Assert.Equal(("Message", "카메라 권한이 필요해요"), (app.Dialog.Title, app.Dialog.Message));
        app.Press("확인");
        Assert.StartsWith("Soapwick에서 사진을 촬영하고", app.Dialog.Message); // the system dialog speaks the device language
        Assert.Empty(answers);
        app.Press("허용");
        app.Engine.Frames(2);
        Assert.Equal([true], answers);
        Assert.True(QLAndroidApplication.Instance.IsPermission(QLPermissionDefine.Camera));

        QLAndroidApplication.Instance.PermissionCheck(QLPermissionDefine.Camera, answers.Add);
        Assert.Equal([true, true], answers); // granted: answered at once, no dialog
        Assert.Empty(NativeDialogs.Open);
    }

    /// <summary>
    /// Mic and StorageRead open the system dialog at once, and a refusal there is answered with
    /// false. Network opens no dialog, yet its callback still receives false.
    /// </summary>
    [Theory]
    [InlineData(QLPermissionDefine.Mic, true)]
    [InlineData(QLPermissionDefine.StorageRead, true)]
    [InlineData(QLPermissionDefine.Network, false)]
    public void PermissionsWithoutAMessageGoStraightToTheSystemDialog(QLPermissionDefine define, bool asksTheSystem)
    {
        using var app = new PlatformAppHarness();
        var answers = new List<bool>();
        QLAndroidApplication.Instance.PermissionCheck(define, answers.Add);
        if (asksTheSystem)
        {
            Assert.EndsWith("허용하시겠습니까?", app.Dialog.Message);
            app.Press("허용 안함");
        }
        app.Engine.Frames(2);
        Assert.Equal([false], answers);
        Assert.False(QLAndroidApplication.Instance.IsPermission(define));
    }

    [Fact]
    public void NotificationIsNeverAnsweredAndNeverGranted()
    {
        // The host has notifications granted, and still the callback stays silent and IsPermission
        // says false, so code that continues from this callback would not go on.
        using var app = new PlatformAppHarness(new() { Grants = ["notifications"] });
        bool called = false;
        QLAndroidApplication.Instance.PermissionCheck(QLPermissionDefine.Notification, _ => called = true);
        app.Engine.Frames(2);
        Assert.False(called);
        Assert.Empty(NativeDialogs.Open);
        Assert.False(QLAndroidApplication.Instance.IsPermission(QLPermissionDefine.Notification));
    }

    [Fact]
    public void TheEditorVariantGivesItsFixedAnswers()
    {
        using var app = new PlatformAppHarness();
        var editor = QLEditorApplication.Instance;
        bool called = false;
        editor.PermissionCheck(QLPermissionDefine.Camera, _ => called = true);
        editor.AddLocalPush(1, "not a date", "x");
        // The fixed answers need not agree with each other: IsPermission says true while
        // PermissionCheck leaves its callback uncalled. The unreadable date above raises no
        // exception, because nothing is scheduled here.
        Assert.Equal(("", "", true, true, true, true, false),
            (editor.GetDataPath(), editor.GetDeeplinkURL(), editor.IsPermission(QLPermissionDefine.Camera), editor.IsTestMode(),
             editor.IsTestModeNonMessage(), editor.CheckAvailableStorageSpace(long.MaxValue / 4), called));
        Assert.Empty(app.Host.Notifications.Store.Scheduled);
    }
}
