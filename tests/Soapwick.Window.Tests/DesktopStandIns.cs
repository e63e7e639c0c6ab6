using OpenQA.Selenium.Chrome;

namespace Soapwick.Window.Tests;

/// <summary>What a user's desktop gives the program in these tests: a handler of http links that records them, and a
/// headless browser standing in for the user's.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public static class DesktopStandIns
{
    /// <summary>XDG folders under <paramref name="root"/> in which a desktop entry that appends each link it is given to
    /// a file is the handler of http; the environment to start the program with, and that file.</summary>
    public static (Dictionary<string, string> Env, string OpenedFile) RecordingLinkHandler(string root)
    {
        var opened = Path.Combine(root, "opened.txt");
        var script = Path.Combine(root, "record-link.sh");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Path.Combine(root, "xdg-data", "applications"));
        Directory.CreateDirectory(Path.Combine(root, "xdg-config"));
        File.WriteAllText(Path.Combine(root, "xdg-data", "applications", "record-link.desktop"),
            $"[Desktop Entry]\nType=Application\nName=Record link\nExec={script} %u\nMimeType=x-scheme-handler/http;\nNoDisplay=true\n");
        File.WriteAllText(Path.Combine(root, "xdg-config", "mimeapps.list"), "[Default Applications]\nx-scheme-handler/http=record-link.desktop\n");
        return (new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(root, "xdg-data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(root, "xdg-config"),
            ["BROWSER"] = "",
        }, opened);
    }

    /// <summary>Debian's chromium, headless, with a fresh profile and none of its own network traffic (this machine's
    /// network is closed). A loaded machine can keep it busy; a command waits <paramref name="commandSeconds"/> for it.</summary>
    public static ChromeDriver StartChromium(string profile, int width, int height, int commandSeconds)
    {
        var service = ChromeDriverService.CreateDefaultService("/usr/bin", "chromedriver");
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var options = new ChromeOptions { BinaryLocation = "/usr/bin/chromium" };
        options.AddArguments("--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", $"--window-size={width},{height}", "--user-data-dir=" + profile);
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(commandSeconds));
    }
}
