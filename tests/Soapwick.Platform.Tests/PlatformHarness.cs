/*
 * Boots an engine with the platform installed before its start, and on disposal shuts the platform
 * down while the engine still exists.
 */
using Soapwick.Engine;
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.Platform.Tests;

/// <summary>A headless engine with the desktop platform installed on fakes for dialogs and notifications.</summary>
sealed class PlatformHarness : IDisposable
{
    public readonly Harness Engine;
    public readonly DesktopHost Host;
    public readonly FakeDialogs Dialogs = new();
    public readonly RecordingSink Sink = new();

    public PlatformHarness(PlatformSettings? settings = null, UrlOpener? urls = null, string? dataDir = null)
    {
        DesktopHost? host = null;
        var dialogs = Dialogs;
        var sink = Sink;
        // Boot runs this callback before it returns, which is why the host can be read right
        // after. By default links go to /bin/false, which only exits with failure, so no test
        // opens a browser.
        Engine = Harness.Boot(dataDir: dataDir, beforeStart: rt =>
            host = DesktopPlatform.Install(settings ?? new PlatformSettings { Language = "en", Country = "US" }, rt, dialogs,
                urls ?? new UrlOpener("/bin/false", "/bin/false"), sink, listenForLinks: false));
        Host = host!;
    }

    public void Dispose()
    {
        DesktopPlatform.Shutdown();
        Engine.Dispose();
    }
}
