using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests;

/// <summary>Boots the engine with the app's component types, after clearing the process-wide state a previous
/// test's run left behind (the program has one run per process; the tests have many).</summary>
static class AppBoot
{
    public static string RepoContent => Path.Combine(RepoRoot, "content");

    public static string RepoRoot => RepositoryRoot.Find();

    /// <summary>Takes usage events for every test that boots the shipped build settings and answers 200 to each.</summary>
    static readonly Lazy<LoopbackHttpServer> EventSink = new(() =>
        new LoopbackHttpServer((_, stream, _) => LoopbackHttpServer.RespondAsync(stream, 200, "OK")));

    /// <summary>The shipped build settings name the maker's services of ./run on 127.0.0.1:5080, which a test must
    /// not reach (refused in CI, stored by a developer's running services): usage events go to a sink the tests
    /// started, the title's patch check to a port nothing listens on (a test that wants a server gives its own
    /// settings).</summary>
    static void KeepOffTheLocalServices(EngineRuntime runtime)
    {
        if (!File.Exists(Path.Combine(runtime.Options.ContentDirectory, "QLSettingAppInfo.asset.json"))) return;
        var settings = Quillon.Util.EngineEditor.QLSettingAppInfomation.Instance;
        const string local = "http://127.0.0.1:5080";
        var refused = $"http://127.0.0.1:{LoopbackHttpServer.UnusedPort()}";
        // Only what the app fetches by itself; links it merely opens (through a link opener that goes nowhere) stay.
        if (settings.patcherBaseUrl.StartsWith(local, StringComparison.Ordinal)) settings.patcherBaseUrl = refused + settings.patcherBaseUrl[local.Length..];
        if (settings.patcherTestBaseUrl.StartsWith(local, StringComparison.Ordinal)) settings.patcherTestBaseUrl = refused + settings.patcherTestBaseUrl[local.Length..];
        if (settings.logHostUrl.StartsWith(local, StringComparison.Ordinal))
            settings.logHostUrl = $"http://127.0.0.1:{EventSink.Value.Port}" + settings.logHostUrl[local.Length..];
    }

    public static Harness Boot(string? contentDir = null, string? startScene = null, string? dataDir = null,
        int width = 1560, int height = 720, string language = "en", string country = "US", Action<EngineRuntime>? beforeStart = null,
        string? launchLink = null)
    {
        return Harness.Boot(contentDir, startScene, dataDir, assemblies: [typeof(Quillon.Dev.StaticTaskRunner).Assembly],
            width: width, height: height, beforeStart: rt =>
            {
                // The desktop stand-ins the app's platform calls reach; links and notifications go nowhere.
                DesktopPlatform.Install(new PlatformSettings { Language = language, Country = country, LaunchLink = launchLink }, rt, new EngineDialogs(),
                    new UrlOpener("/bin/false", "/bin/false"), new SilentSink(), listenForLinks: false);
                KeepOffTheLocalServices(rt);
                beforeStart?.Invoke(rt);
            });
    }
}

sealed class SilentSink : INotificationSink
{
    public void Show(ScheduledNotification notification) { }
}
