/*
 * Checks what QLSettingAppInfomation derives from the settings record, the screen and the
 * test-mode question. Record writes a small record into a temporary content folder, the boot loads
 * it, and the tests read the ids and patch address that come out. Device class, platform flag and
 * test-mode question are static state, so each test boots first and changes them afterwards. The
 * last test reads the repository's own record instead.
 */
using Quillon.Util.EngineEditor;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.core.Settings;

public class AppSettingsTests
{
    /// <summary>
    /// Every id and address differs, so a result shows which field it came from. Only the store
    /// platform varies between tests.
    /// </summary>
    static TestContent Record(string platform) => new TestContent().File("QLSettingAppInfo.asset.json", $$"""
        {"type": "QLProjectAppSettings", "appId_amazon": "77", "appId_googlemarket": "30", "appId_appstore": "9",
         "storeId_amazon": "amz.id", "storeId_googlemarket": "gp.id", "AndroidPlatform": "{{platform}}",
         "patcherBaseUrl": "http://live/app/version", "patcherTestBaseUrl": "http://test/version"}
        """);

    /// <summary>
    /// Shape and size both count. 800x1280 and 1200x1920 have the same 1.6 ratio, yet only the
    /// larger is a tablet, and turning the small one to 1280x800 makes it a tablet too. 1080x1920,
    /// at about 1.78, stays a phone. For a square screen the limit lies between 1000 and 1001.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, DeviceType.Phone)]
    [InlineData(1200, 1920, DeviceType.Tablet)]
    [InlineData(1920, 1200, DeviceType.Tablet)]
    [InlineData(800, 1280, DeviceType.Phone)]
    [InlineData(1280, 800, DeviceType.Tablet)]
    [InlineData(1560, 720, DeviceType.Phone)]
    [InlineData(1000, 1000, DeviceType.Phone)]
    [InlineData(1001, 1001, DeviceType.Tablet)]
    public void Device_class_from_the_screen(int width, int height, DeviceType expected)
    {
        using var h = AppBoot.Boot(width: width, height: height);
        Assert.Equal(expected, QLSettingAppInfomation.GetdeviceType);
    }

    [Fact]
    public void The_device_class_seen_first_is_kept()
    {
        using var h = AppBoot.Boot(width: 800, height: 1280);
        Assert.Equal(DeviceType.Phone, QLSettingAppInfomation.GetdeviceType);
        // Asked first at this size, the answer would be Tablet, as the cases above show. The class
        // is worked out once and kept, so the first read fixes it for the rest of the run.
        h.Runtime.Screen.Width = 1280;
        h.Runtime.Screen.Height = 800;
        Assert.Equal(DeviceType.Phone, QLSettingAppInfomation.GetdeviceType);
    }

    /// <summary>
    /// The address is the base, a slash, the store's app id, an underscore and the device class:
    /// Amazon's 77 on a 1560x720 screen ends in 77_phone.
    /// </summary>
    [Theory]
    [InlineData("Amazon", 1560, 720, "http://live/app/version/77_phone", "amz.id")]
    [InlineData("Google", 1200, 1920, "http://live/app/version/30_tablet", "gp.id")]
    public void Ids_and_patch_url_follow_the_store(string platform, int w, int hgt, string url, string storeId)
    {
        using var content = Record(platform);
        using var h = AppBoot.Boot(content.Directory, width: w, height: hgt);
        h.Frames(1); // the application service takes its platform variant on its first frame
        Assert.Equal(url, QLSettingAppInfomation.GetPatcherUrl());
        Assert.Equal(url, QLSettingAppInfomation.patcherUrl);
        Assert.Equal(storeId, QLSettingAppInfomation.GetstoreId());
        // Off Android the App Store id is used, whichever store the record names.
        QLSettingAppInfomation.isAndroid = false;
        Assert.Equal("9", QLSettingAppInfomation.GetAppId());
    }

    [Fact]
    public void Test_mode_and_a_failing_test_mode_question_use_the_test_service()
    {
        using var content = Record("Google");
        using var h = AppBoot.Boot(content.Directory);
        QLSettingAppInfomation.TestMode = () => true;
        Assert.Equal("http://test/version/30_phone", QLSettingAppInfomation.GetPatcherUrl());
        // An exception from the question is caught and logged, and counts as a yes.
        QLSettingAppInfomation.TestMode = () => throw new InvalidOperationException("no service");
        Assert.Equal("http://test/version/30_phone", QLSettingAppInfomation.GetPatcherUrl());
        Assert.True(h.LogContains("QLApplication exception : no service"));

        // Asked before the application service has its platform variant: the same fallback, not a silent "live".
        QLSettingAppInfomation.TestMode = QLSettingAppInfomation.AskTestModeForTests;
        Quillon.Util.QLApplication.Instance.application = null;
        // The throw above already logged a line with this prefix, so only lines from here on can
        // prove that the second failure was logged too.
        long from = Soapwick.Engine.Log.NextLineNumber;
        Assert.Equal("http://test/version/30_phone", QLSettingAppInfomation.GetPatcherUrl());
        Assert.Contains(Soapwick.Engine.Log.Since(from), l => l.Text.StartsWith("QLApplication exception : ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_record_loads_and_points_at_this_machine()
    {
        using var h = AppBoot.Boot(AppBoot.RepoContent);
        var record = QLSettingAppInfomation.Instance;
        Assert.Equal(AndroidPlatform.Google, record.AndroidPlatform);
        Assert.StartsWith("http://127.0.0.1:", record.patcherBaseUrl);
        Assert.EndsWith("/app/version", record.patcherBaseUrl);
        Assert.EndsWith("/version", record.patcherTestBaseUrl);
        Assert.EndsWith("/L/9486/", record.webLinkUrl);
        Assert.EndsWith("/", record.linkSiteBaseUrl);
        Assert.Empty(h.Errors);
    }
}
