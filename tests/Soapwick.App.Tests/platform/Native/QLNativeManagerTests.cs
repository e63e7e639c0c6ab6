/*
 * Checks QLNativeManager's link and locale calls against a PlatformAppHarness with a prepared
 * host. For links, Opener writes two small shell scripts in place of xdg-open and xdg-mime: one
 * names a handler for the chosen schemes, the other appends the links it is given to opened.txt.
 * The tests then compare the returned values, that file and the number of live JavaBridge handles.
 */
using Quillon.Util;
using Soapwick.HostBridge;
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.platform.Native;

public sealed class QLNativeManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own scripts
    /// and its own opened.txt, and Dispose deletes them.
    /// </summary>
    readonly string dir = TempFolder.Create("soapwick-xdg");

    /// <summary>A link opener whose stand-in xdg-mime knows only the schemes given, and whose xdg-open records links.</summary>
    UrlOpener Opener(params string[] handledSchemes)
    {
        // For "https" the script matches its third argument against x-scheme-handler/https and
        // prints app.desktop. Other schemes fall to the last branch and print nothing, which
        // counts as no handler.
        string cases = string.Join(" ", handledSchemes.Select(s => $"x-scheme-handler/{s}) echo app.desktop ;;"));
        return new UrlOpener(Script("open", $"printf '%s\\n' \"$1\" >> '{Opened}'"), Script("mime", $"case \"$3\" in {cases} *) ;; esac"));
    }

    string Opened => Path.Combine(dir, "opened.txt");

    string Script(string name, string body)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The scripts are started as programs and so need the execute bit. File.SetUnixFileMode is
        // not supported on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void ASchemeNoAppHandlesIsNotInstalledAndOpensNothing()
    {
        using var app = new PlatformAppHarness(new() { Urls = Opener("https") });
        // Counted after the harness has started, so that handles it already holds do not disturb
        // the comparison.
        int handles = JavaBridge.LiveHandles;
        Assert.False(QLNativeManager.DetectAppInstalled("kelp-app://open"));
        Assert.False(QLNativeManager.DetectAppInstalledAndOpen("kelp-app://open"));
        Assert.False(QLNativeManager.DetectAppInstalledAndOpen("not a link"));
        Assert.Equal(handles, JavaBridge.LiveHandles); // every handle a call makes is released
        // A wrongly started opener would write within this time.
        Poll.StaysFalse(() => File.Exists(Opened), TimeSpan.FromMilliseconds(200), "an opener writing its file");
    }

    [Fact]
    public void AHandledSchemeIsInstalledAndOpensThroughTheDesktop()
    {
        using var app = new PlatformAppHarness(new() { Urls = Opener("https") });
        int handles = JavaBridge.LiveHandles;
        Assert.True(QLNativeManager.DetectAppInstalled("https://example.com/app"));
        // The query has an & in it, which a shell would treat as a separator if the link were not
        // passed on as one argument.
        Assert.True(QLNativeManager.DetectAppInstalledAndOpen("https://example.com/app?a=1&b=2"));
        Assert.Equal(handles, JavaBridge.LiveHandles);
        // The opener's shell makes the file before it writes the line: wait for the whole line, not the file.
        string opened = "";
        // Reads the file again on each try and keeps the last text in opened, so the comparison
        // below shows what was there if the wait runs out.
        Poll.TryUntil(() => (opened = File.Exists(Opened) ? File.ReadAllText(Opened) : "").EndsWith('\n'), TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(10));
        Assert.Equal("https://example.com/app?a=1&b=2\n", opened);
    }

    [Theory]
    [InlineData("ko", "KR")]
    [InlineData("pt", "BR")]
    [InlineData("en", "")]
    public void LocaleComesFromTheDeviceUnchanged(string language, string country)
    {
        // The row with an empty country shows that a missing region comes back as an empty string,
        // with no default put in its place.
        using var app = new PlatformAppHarness(new() { Language = language, Country = country });
        Assert.Equal(country, QLNativeManager.GetCountryCodeFromNative());
        Assert.Equal(language, QLNativeManager.GetLanguageCodeFromNative());
        Assert.Equal(app.Host.Facts.OsVersion, QLNativeManager.GetOsVersion());
        Assert.NotEmpty(QLNativeManager.GetOsVersion());
    }

    public void Dispose() => TempFolder.Delete(dir);
}
