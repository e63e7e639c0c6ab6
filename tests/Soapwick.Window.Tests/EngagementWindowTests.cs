using System.Diagnostics;
using System.Text.Json.Nodes;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Soapwick.Window.Tests;

/// <summary>
/// The engagement layer end to end, in the window against the maker's services of this test: the menu's event
/// popup from the services, OK through the parental gate, the history record, the more-apps page and a banner's
/// tap through the gate, every usage event kept by the services, the operator's explanation, and the operator page
/// in headless chromium.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class EngagementWindowTests : IDisposable
{
    static string Repo => ProgramUnderTest.RepositoryRoot;
    readonly string root = Directory.CreateTempSubdirectory("soapwick-engagement").FullName;
    readonly int backendPort = ProgramUnderTest.FreePort();
    Process? backend;

    string BackendUrl => $"http://127.0.0.1:{backendPort}";

    [XvfbFact(AlsoNeeds = "chromium")]
    public void The_menu_shows_the_services_popup_OK_passes_the_gate_the_page_shows_banners_and_the_services_hold_every_event()
    {
        using var xvfb = Xvfb.Start();
        StartBackend();
        var content = Content();
        var data = Path.Combine(root, "data");
        using (var app = ProgramUnderTest.OnContent(xvfb.Display, content, null, LinkRecorder(out var opened),
                   "--data-dir", data, "--test-mode", "--lang", "en", "--country", "US", "--messaging-url", "none"))
        {
            AgreeToPolicy(app);
            WaitFor(() => Active(app, "PopupCanvas/popup"), 60, "the event popup", app);
            Thread.Sleep(800);
            Save("engagement-event-popup.png", app.Screenshot());

            Tap(app, "PopupCanvas/popup/ok");
            PassGate(app);
            WaitFor(() => File.Exists(opened) && File.ReadAllText(opened).Contains("/store/apps/details?id=kr.co.quillon.bubbletub"), 15, "the popup's link", app);
            var history = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "my_app_data", "event_history.json")))!["event_history"]!.AsArray();
            Assert.Equal("wash_week", (string?)history.Single()!["event_id"]);
            Assert.Equal(2, (int)history.Single()!["expose_value"]!);

            Tap(app, "MainScroll/MoreAppsBtn");
            app.WaitForScene("MoreAppsScene");
            WaitFor(() => app.Objects().Count(o => ((string?)o["path"])?.EndsWith("Content/BannerButton") == true && o["active"]!.GetValue<bool>()) == 3,
                30, "three banners", app);
            WaitFor(() => !Active(app, "LandscapeCanvas/Loading"), 30, "the loading indicator to go", app);
            Thread.Sleep(800);
            Save("engagement-more-apps.png", app.Screenshot());

            var banners = app.Objects().Where(o => ((string?)o["path"])?.EndsWith("Content/BannerButton") == true).ToList();
            var r = banners[1]["rect"]!.AsArray().Select(v => (float)v!.GetValue<double>()).ToArray();
            Assert.True(app.Post("input", $"{{\"tap\":[{r[0] + r[2] / 2},{r[1] + r[3] / 2}]}}").IsSuccessStatusCode);
            PassGate(app);
            WaitFor(() => File.ReadAllText(opened).Contains("id=kr.co.quillon.brushbuddy"), 15, "the store page", app);

            Tap(app, "LandscapeCanvas/Title Bar/Btn_back");
            app.WaitForScene("MainScene");
            WaitFor(() => Events().Contains("moreapps_btn"), 20, "the usage events", app);
        }

        var events = Events();
        foreach (var name in new[] { "start_app", "ubid", "patcher_event", "patcher_event_ok", "moreapps_btn" }) Assert.Contains(name, events);
        // Each event once, however often a batch went out.
        var ids = Collected().Select(e => (string?)e!["log_id"]).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());

        var (exit, explained) = Run(Built("Soapwick.Desktop", "soapwick.dll"), "event-popups", "--data-dir", data, "--content", content,
            "--lang", "en", "--country", "US");
        Assert.Equal(0, exit);
        Assert.Contains("1. wash_week (image): does not pass", explained);
        Assert.Contains("(next_time of the history)", explained);
        Assert.Contains("FAIL  first start", explained);
        var (_, inTestMode) = Run(Built("Soapwick.Desktop", "soapwick.dll"), "event-popups", "--data-dir", data, "--content", content,
            "--lang", "en", "--country", "US", "--test-mode");
        Assert.Contains("Next app open shows: new_songs (alert, \"New songs!\")", inTestMode);

        using var browser = StartChromium(Path.Combine(root, "chromium"));
        browser.Navigate().GoToUrl(BackendUrl + "/operator/");
        var counts = browser.FindElement(By.Id("event-counts")).Text;
        foreach (var name in new[] { "start_app", "patcher_event_ok", "moreapps_btn" }) Assert.Contains(name, counts);
        var entries = browser.FindElement(By.Id("event-entries")).Text;
        Assert.Contains("wash_week", entries);
        Assert.Contains("sign_in_invite", entries);
        Save("engagement-operator-page.png", browser.GetScreenshot().AsByteArray);
    }

    List<string> Events() => Collected().Select(e => (string)e!["event"]!).ToList();

    JsonArray Collected()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        return JsonNode.Parse(http.GetStringAsync(BackendUrl + "/collected/events?limit=1000").Result)!["events"]!.AsArray();
    }

    /// <summary>The first start asks for the policy consent: every box ticked, then confirm.</summary>
    static void AgreeToPolicy(ProgramUnderTest app)
    {
        WaitFor(() => Active(app, "PolicyCanvas/root/ok_btn"), 60, "the policy popup", app);
        Thread.Sleep(500);
        foreach (var box in new[] { "privacy", "terms", "terms_app" }) Tap(app, $"PolicyCanvas/root/checklist/{box}/check_btn");
        Tap(app, "PolicyCanvas/root/ok_btn");
    }

    static void PassGate(ProgramUnderTest app)
    {
        WaitFor(() => Active(app, "kidsLock/Images"), 10, "the parental gate", app);
        Thread.Sleep(600);
        for (int i = 0; i < 3; i++)
        {
            var sprite = (string?)Find(app, $"kidsLock/Images/Wordnum_Panal/word_{i}")!["sprite"] ?? "";
            Tap(app, $"kidsLock/Images/Button_Panel/Button_{sprite[^1]}");
            Thread.Sleep(150);
        }
        WaitFor(() => !Active(app, "kidsLock/Images"), 10, "the gate to close", app);
    }

    /// <summary>XDG folders in which the desktop's handler of http links appends each link to a file.</summary>
    Dictionary<string, string> LinkRecorder(out string opened)
    {
        opened = Path.Combine(root, "opened.txt");
        var script = Path.Combine(root, "record-link.sh");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Path.Combine(root, "xdg-data", "applications"));
        Directory.CreateDirectory(Path.Combine(root, "xdg-config"));
        File.WriteAllText(Path.Combine(root, "xdg-data", "applications", "record-link.desktop"),
            $"[Desktop Entry]\nType=Application\nName=Record link\nExec={script} %u\nMimeType=x-scheme-handler/http;\nNoDisplay=true\n");
        File.WriteAllText(Path.Combine(root, "xdg-config", "mimeapps.list"), "[Default Applications]\nx-scheme-handler/http=record-link.desktop\n");
        return new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(root, "xdg-data"), ["XDG_CONFIG_HOME"] = Path.Combine(root, "xdg-config"), ["BROWSER"] = "",
        };
    }

    /// <summary>The app's content with every address of the maker's services moved to this test's services.</summary>
    string Content()
    {
        var content = Path.Combine(root, "content");
        foreach (var dir in Directory.GetDirectories(Path.Combine(Repo, "content"), "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(Path.Combine(Repo, "content"), content));
        foreach (var file in Directory.GetFiles(Path.Combine(Repo, "content"), "*", SearchOption.AllDirectories))
        {
            var target = file.Replace(Path.Combine(Repo, "content"), content);
            if (Path.GetFileName(file) == "QLSettingAppInfo.asset.json")
                File.WriteAllText(target, File.ReadAllText(file).Replace("127.0.0.1:5080", $"127.0.0.1:{backendPort}"));
            else
                File.CreateSymbolicLink(target, file);
        }
        return content;
    }

    void StartBackend()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Built("Soapwick.Backend", "soapwick-backend.dll"), "--urls", BackendUrl, "--data", Path.Combine(Repo, "backend-data"),
                     "--files", Path.Combine(Repo, "content", "backend"), "--db", Path.Combine(root, "backend.db") })
            psi.ArgumentList.Add(a);
        backend = Process.Start(psi)!;
        backend.BeginOutputReadLine();
        backend.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try { if (http.GetAsync(BackendUrl + "/operator/").Result.IsSuccessStatusCode) return; }
            catch (AggregateException) { }
            if (sw.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the services did not start");
            Thread.Sleep(200);
        }
    }

    static string Built(string project, string dll) => Path.Combine(Repo, "src", project, "bin", "Debug", "net10.0", dll);

    static (int Exit, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the command did not end"); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    static ChromeDriver StartChromium(string profile)
    {
        var service = ChromeDriverService.CreateDefaultService("/usr/bin", "chromedriver");
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var options = new ChromeOptions { BinaryLocation = "/usr/bin/chromium" };
        options.AddArguments("--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--window-size=1100,900", "--user-data-dir=" + profile);
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    static JsonObject? Find(ProgramUnderTest app, string path) =>
        app.Objects().FirstOrDefault(o => (string?)o["path"] == path);

    static bool Active(ProgramUnderTest app, string path) => Find(app, path)?["active"]?.GetValue<bool>() == true;

    static void Tap(ProgramUnderTest app, string path)
    {
        var r = app.RectOf(path);
        Assert.True(app.Post("input", $"{{\"tap\":[{r[0] + r[2] / 2},{r[1] + r[3] / 2}]}}").IsSuccessStatusCode);
        Thread.Sleep(300);
    }

    static void WaitFor(Func<bool> condition, double seconds, string what, ProgramUnderTest app)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{what} did not happen within {seconds} s:\n{app.Output}");
            Thread.Sleep(200);
        }
    }

    static void Save(string name, byte[] png)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), png);
    }

    public void Dispose()
    {
        if (backend is { HasExited: false }) { backend.Kill(); backend.WaitForExit(5000); }
        backend?.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
