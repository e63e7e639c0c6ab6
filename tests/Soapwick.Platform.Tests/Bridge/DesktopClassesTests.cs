using Newtonsoft.Json.Linq;
using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.Platform;

namespace Soapwick.Platform.Tests.Bridge;

public class DesktopClassesTests
{
    /// <summary>
    /// The caller owns the returned handle and has to dispose it; only the class handle is released
    /// here.
    /// </summary>
    static JavaObject CurrentActivity()
    {
        using var player = new JavaClass(DesktopClasses.PlayerClass);
        return player.GetStatic<JavaObject>("currentActivity");
    }

    /// <summary>
    /// Android reports an unknown resource name as identifier 0. With a height of 0 the bar's
    /// resources are absent, while 48 makes both the flag and the height available.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(48, 48, true)]
    public void TheSoftNavigationBarExistsOnlyWhenOneIsSimulated(int navbar, int expectedHeight, bool hasBar)
    {
        using var h = new PlatformHarness(new PlatformSettings { NavigationBarHeight = navbar });
        using var activity = CurrentActivity();
        using var resources = activity.Call<JavaObject>("getResources");
        int showId = resources.Call<int>("getIdentifier", "config_showNavigationBar", "bool", "android");
        int heightId = resources.Call<int>("getIdentifier", "navigation_bar_height", "dimen", "android");
        Assert.Equal(hasBar, showId != 0);
        if (hasBar)
        {
            Assert.True(resources.Call<bool>("getBoolean", showId));
            Assert.Equal(expectedHeight, resources.Call<int>("getDimensionPixelSize", heightId));
        }
        else
        {
            // Identifier 0, used in spite of the failed lookup, must raise the Java error and not
            // read as false.
            var ex = Assert.Throws<JavaException>(() => resources.Call<bool>("getBoolean", showId));
            Assert.Equal("android.content.res.Resources$NotFoundException", ex.JavaClass);
        }
    }

    /// <summary>
    /// Either source alone is enough: the flag without the file and the file without the flag both
    /// give true.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void TestModeComesFromTheCommandLineOrTheDataFolderSwitch(bool flag, bool switchFile, bool expected)
    {
        var data = Soapwick.TestSupport.TempFolder.Create("soapwick-data");
        try
        {
            // The file is empty, so its presence is the switch. It is written before the harness
            // boots on this folder.
            if (switchFile)
            {
                Directory.CreateDirectory(Path.Combine(data, "platform"));
                File.WriteAllText(Path.Combine(data, "platform", "test-mode"), "");
            }
            using var h = new PlatformHarness(new PlatformSettings { TestMode = flag }, dataDir: data);
            using var activity = CurrentActivity();
            using var context = activity.Call<JavaObject>("getApplicationContext");
            using var testMode = new JavaClass(DesktopClasses.TestModeClass);
            Assert.Equal(expected, testMode.CallStatic<bool>("IsTestMode", context));
        }
        finally { Soapwick.TestSupport.TempFolder.Delete(data); }
    }

    [Fact]
    public void TheLaunchLinkIsTheIntentsDataAndASecondStartReplacesItBetweenPauseAndResume()
    {
        using var h = new PlatformHarness(new PlatformSettings { LaunchLink = "quillon-30://first" });
        var pauses = new List<bool>();
        var obj = new SceneObject("watcher");
        // The list belongs to the test and is handed to the component, so the callbacks can be
        // read without going through the scene.
        obj.AddComponent<PauseWatcher>().Seen = pauses;
        h.Engine.Frames(1);
        using (var activity = CurrentActivity())
        using (var intent = activity.Call<JavaObject>("getIntent"))
            Assert.Equal("quillon-30://first", intent.Call<string>("getDataString"));

        // Plays a second start of the program that hands its link to the running one.
        h.Host.ReceiveLink("quillon-30://second?x=1");
        h.Engine.Frames(3);
        // The exact list shows one pause followed by one resume, with no repeats.
        Assert.Equal([true, false], pauses);
        // The activity and intent are fetched anew, as the app would do on resume, since the
        // earlier handles have been released.
        using (var activity = CurrentActivity())
        using (var intent = activity.Call<JavaObject>("getIntent"))
            Assert.Equal("quillon-30://second?x=1", intent.Call<string>("getDataString"));
    }

    [Fact]
    public void WithoutALinkTheIntentHasNoData()
    {
        using var h = new PlatformHarness();
        using var activity = CurrentActivity();
        using var intent = activity.Call<JavaObject>("getIntent");
        // The absent link is null, not an empty string, so the app can tell that it was started
        // without one.
        Assert.Null(intent.Call<string>("getDataString"));
        Assert.Equal("android.intent.action.MAIN", intent.Call<string>("getAction"));
    }

    [Fact]
    public void TheAccountWrapperAnswersEachRequestOnceByAMessageToNimboID()
    {
        // No AccountUrl is set, yet the login must still be answered, with a failure, and the geo
        // check takes its country from the settings.
        using var h = new PlatformHarness(new PlatformSettings { Country = "KR" });
        var receiver = new SceneObject("NimboID").AddComponent<AccountReceiver>();
        using var activity = CurrentActivity();
        using var wrapper = new JavaObject("kr.co.quillon.hostbridgewrapper.NIDWrapper");
        wrapper.CallStatic("login", activity, "id-1");
        wrapper.CallStatic("checkGeoIP", activity, "id-2");
        Assert.Empty(receiver.Answers); // answers come on a later frame, on the main thread
        h.Engine.Frames(2);

        // The answers are read by position below, so this test also holds them to the order of the
        // requests.
        Assert.Equal(2, receiver.Answers.Count);
        var login = JObject.Parse(receiver.Answers[0].Payload);
        Assert.Equal(("OnNIDCallback", "id-1"), (receiver.Answers[0].Method, (string)login["identifier"]!));
        // The value field is JSON text inside the JSON payload, hence the second parse.
        Assert.False((bool)JObject.Parse((string)login["value"]!)["success"]!);
        var geo = JObject.Parse(receiver.Answers[1].Payload);
        Assert.Equal(("OnNIDCheckGeoIPCallback", "id-2"), (receiver.Answers[1].Method, (string)geo["identifier"]!));
        Assert.Equal("KR", (string)JObject.Parse((string)geo["value"]!)["countryCode"]!);
    }

    [Fact]
    public void TheAccountSdkIsSignedOutAndNeedsInitialising()
    {
        using var h = new PlatformHarness();
        using var activity = CurrentActivity();
        using var sdkClass = new JavaClass("kr.co.quillon.nimboid.NimboID");
        using var sdk = sdkClass.CallStatic<JavaObject>("getInstance", activity);
        // Before initialize the call throws; after it, the same call gives an empty string for a
        // signed-out user.
        Assert.Throws<JavaException>(() => sdk.Call<string>("getRefreshToken"));
        using var configClass = new JavaClass("kr.co.quillon.nimboid.NimboIDConfig");
        using var config = configClass.CallStatic<JavaObject>("createInstanceForTest", activity);
        sdk.Call("initialize", config);
        Assert.False(sdk.Call<bool>("isAuthorized"));
        Assert.Equal(0L, sdk.Call<long>("getUserID"));
        Assert.Equal("", sdk.Call<string>("getRefreshToken"));
    }

    /// <summary>
    /// The free space is block size times available blocks, so the figure has to divide evenly by
    /// the block size. With blocks of 4096 bytes, for example, 150 MiB is 38,400 blocks.
    /// </summary>
    [Theory]
    [InlineData(150L * 1024 * 1024)]
    [InlineData(250L * 1024 * 1024)]
    public void StatFsReportsTheHostsFigures(long free)
    {
        using var h = new PlatformHarness();
        // Replaced before the StatFs object is made, so that it reports the fixed figure and not
        // the real disk.
        h.Host.FileSystemStats = new FixedStats(free);
        using var stat = new JavaObject("android.os.StatFs", h.Engine.DataDir);
        Assert.Equal(free, stat.Call<long>("getBlockSizeLong") * stat.Call<long>("getAvailableBlocksLong"));
    }

    [Fact]
    public void StatFsOnTheRealDiskSeesSomeFreeSpace()
    {
        using var h = new PlatformHarness();
        using var stat = new JavaObject("android.os.StatFs", h.Engine.DataDir);
        Assert.True(stat.Call<long>("getAvailableBytes") > 0);
        // A path that does not exist fails in the constructor, not at the first figure asked for.
        Assert.Throws<JavaException>(() => new JavaObject("android.os.StatFs", "/no/such/folder/here"));
    }

    sealed class PauseWatcher : Component
    {
        public List<bool> Seen = new();
        protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    /// <summary>
    /// Keeps the payload as raw text, so the test itself can check its shape. The callbacks have no
    /// caller in C#: a message finds them by method name on the scene object NimboID, so renaming
    /// either one loses its answers.
    /// </summary>
    sealed class AccountReceiver : Component
    {
        public readonly List<(string Method, string Payload)> Answers = new();
        void OnNIDCallback(string payload) => Answers.Add(("OnNIDCallback", payload));
        void OnNIDCheckGeoIPCallback(string payload) => Answers.Add(("OnNIDCheckGeoIPCallback", payload));
    }
}
