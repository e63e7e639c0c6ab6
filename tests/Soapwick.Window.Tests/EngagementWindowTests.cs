/*
 * Drives the built program by taps in a virtual X display, then looks for the effects outside the
 * window: the file of opened links, the history in the data directory, the events the services
 * return over HTTP, the output of the event-popups command and the operator page. The one test is
 * a single chain in which later steps use what earlier ones left, so its order matters. The
 * services must be started before BackendUrl or Collected is used, and they run until Dispose,
 * because events are still read after the program has closed.
 */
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
    readonly string root = Directory.CreateTempSubdirectory("soapwick-engagement").FullName;
    /// <summary>
    /// Null until the test has started the display, so a failure before that leaves Dispose nothing
    /// to stop.
    /// </summary>
    ServicesUnderTest? services;

    string BackendUrl => services!.Url;

    [XvfbFact(AlsoNeeds = "chromium")]
    public void The_menu_shows_the_services_popup_OK_passes_the_gate_the_page_shows_banners_and_the_services_hold_every_event()
    {
        using var xvfb = Xvfb.Start();
        services = new ServicesUnderTest(root, "/operator/");
        var content = services.Content(root);
        // Shared by the program and both later event-popups runs, which is how those runs come to
        // judge the history this session wrote.
        var data = Path.Combine(root, "data");
        var (linkEnv, opened) = DesktopStandIns.RecordingLinkHandler(root);
        // The block closes the program before the final event checks and the command runs, while
        // the display and the services stay up.
        using (var app = ProgramUnderTest.OnContent(xvfb.Display, content, null, linkEnv,
                   "--data-dir", data, "--test-mode", "--lang", "en", "--country", "US", "--messaging-url", "none"))
        {
            AgreeToPolicy(app);
            app.WaitUntil(() => app.IsActive("PopupCanvas/popup"), 60, "the event popup");
            app.WaitUntilSettled("PopupCanvas/popup/ok");
            Save("engagement-event-popup.png", app.Screenshot());

            Tap(app, "PopupCanvas/popup/ok");
            PassGate(app);
            app.WaitUntil(() => File.Exists(opened) && File.ReadAllText(opened).Contains("/store/apps/details?id=kr.co.quillon.bubbletub"), 15, "the popup's link");
            // Nothing waits for this file itself: the read counts on the history being written by
            // the time the link is recorded.
            var history = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "my_app_data", "event_history.json")))!["event_history"]!.AsArray();
            Assert.Equal("wash_week", (string?)history.Single()!["event_id"]);
            Assert.Equal(2, (int)history.Single()!["expose_value"]!);

            Tap(app, "MainScroll/MoreAppsBtn");
            app.WaitForScene("MoreAppsScene");
            app.WaitUntil(() => app.Objects().Count(o => ((string?)o["path"])?.EndsWith("Content/BannerButton", StringComparison.Ordinal) == true && o["active"]!.GetValue<bool>()) == 3,
                30, "three banners");
            app.WaitUntil(() => !app.IsActive("LandscapeCanvas/Loading"), 30, "the loading indicator to go");
            app.WaitAppSeconds(0.8, "the banners to show"); // the screenshot is for a person to look at
            Save("engagement-more-apps.png", app.Screenshot());

            var banners = app.Objects().Where(o => ((string?)o["path"])?.EndsWith("Content/BannerButton", StringComparison.Ordinal) == true).ToList();
            // The rectangle is x, y, width, height, so the tap goes to the middle of the second
            // banner: [100, 200, 300, 80] would give 250, 240. Coordinates are used because the
            // banners are found by a shared path ending.
            var r = banners[1]["rect"]!.AsArray().Select(v => (float)v!.GetValue<double>()).ToArray();
            Assert.True(app.Post("input", $"{{\"tap\":[{r[0] + r[2] / 2},{r[1] + r[3] / 2}]}}").IsSuccessStatusCode);
            PassGate(app);
            app.WaitUntil(() => File.ReadAllText(opened).Contains("id=kr.co.quillon.brushbuddy"), 15, "the store page");

            Tap(app, "LandscapeCanvas/Title Bar/Btn_back");
            app.WaitForScene("MainScene");
            // Must stay inside the block: once the program is closed it can send no more events.
            app.WaitUntil(() => Events().Contains("moreapps_btn"), 20, "the usage events");
        }

        var events = Events();
        foreach (var name in new[] { "start_app", "ubid", "patcher_event", "patcher_event_ok", "moreapps_btn" }) Assert.Contains(name, events);
        // Each event once, however often a batch went out.
        var ids = Collected().Select(e => (string?)e!["log_id"]).ToList();
        // Three events with one of them stored twice would give four ids but three distinct ones.
        // Events without a log_id would count as duplicates of each other too.
        Assert.Equal(ids.Count, ids.Distinct().Count());

        var (exit, explained) = Run(Built("Soapwick.Desktop", "soapwick.dll"), "event-popups", "--data-dir", data, "--content", content,
            "--lang", "en", "--country", "US");
        Assert.Equal(0, exit);
        Assert.Contains("1. wash_week (image): does not pass", explained);
        Assert.Contains("(next_time of the history)", explained);
        Assert.Contains("FAIL  first start", explained);
        // Same data, content and country as the run before, so the different answer comes from
        // --test-mode alone.
        var (_, inTestMode) = Run(Built("Soapwick.Desktop", "soapwick.dll"), "event-popups", "--data-dir", data, "--content", content,
            "--lang", "en", "--country", "US", "--test-mode");
        Assert.Contains("Next app open shows: new_songs (alert, \"New songs!\")", inTestMode);

        using var browser = DesktopStandIns.StartChromium(Path.Combine(root, "chromium"), 1100, 900, 60);
        // The operator key as the browser's sign-in answer.
        browser.Navigate().GoToUrl(BackendUrl.Replace("http://", $"http://operator:{ServicesUnderTest.OperatorKey}@") + "/operator/");
        var counts = browser.FindElement(By.Id("event-counts")).Text;
        foreach (var name in new[] { "start_app", "patcher_event_ok", "moreapps_btn" }) Assert.Contains(name, counts);
        var entries = browser.FindElement(By.Id("event-entries")).Text;
        Assert.Contains("wash_week", entries);
        Assert.Contains("sign_in_invite", entries);
        Save("engagement-operator-page.png", browser.GetScreenshot().AsByteArray);
    }

    List<string> Events() => Collected().Select(e => (string)e!["event"]!).ToList();

    /// <summary>
    /// Makes a new request at each call, so the wait that polls Events sees fresh data; a failed
    /// request throws out of Result.
    /// </summary>
    JsonArray Collected()
    {
        using var http = ServicesUnderTest.OperatorClient(TimeSpan.FromSeconds(10));
        return JsonNode.Parse(http.GetStringAsync(BackendUrl + "/collected/events?limit=1000").Result)!["events"]!.AsArray();
    }

    /// <summary>The first start asks for the policy consent: every box ticked, then confirm.</summary>
    static void AgreeToPolicy(ProgramUnderTest app)
    {
        app.WaitUntil(() => app.IsActive("PolicyCanvas/root/ok_btn"), 60, "the policy popup");
        app.WaitUntilSettled("PolicyCanvas/root/ok_btn");
        foreach (var box in new[] { "privacy", "terms", "terms_app" }) Tap(app, $"PolicyCanvas/root/checklist/{box}/check_btn");
        Tap(app, "PolicyCanvas/root/ok_btn");
    }

    /// <summary>
    /// Answers the gate by reading its three word pictures in order: the last character of a
    /// picture's sprite name is the number of the button to tap, so a name ending in 7 leads to
    /// Button_7. This holds for one-digit buttons only.
    /// </summary>
    static void PassGate(ProgramUnderTest app)
    {
        app.WaitUntilSettled("kidsLock/Images/Button_Panel");
        for (int i = 0; i < 3; i++)
        {
            var sprite = (string?)app.Find($"kidsLock/Images/Wordnum_Panal/word_{i}")!["sprite"] ?? "";
            Tap(app, $"kidsLock/Images/Button_Panel/Button_{sprite[^1]}");
        }
        app.WaitUntil(() => !app.IsActive("kidsLock/Images"), 10, "the gate to close");
    }

    static string Built(string project, string dll) => ServicesUnderTest.Built(project, dll);

    /// <summary>
    /// Both streams are read while the command runs, since a full pipe nobody reads would block it
    /// until the timeout. After 60 seconds it is killed with its child processes. Errors are
    /// appended after the normal output, so a text found in the result may come from either.
    /// </summary>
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

    static void Tap(ProgramUnderTest app, string path)
    {
        app.TapCentre(path);
        app.WaitFrames(3);
    }

    /// <summary>
    /// Kept beside the test binaries rather than under root, so the pictures outlive Dispose; the
    /// next run overwrites them.
    /// </summary>
    static void Save(string name, byte[] png)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), png);
    }

    public void Dispose()
    {
        // The services were given root, so they stop before it is deleted. A directory that cannot
        // be removed does not fail the test.
        services?.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
