using System.Diagnostics;
using System.Text.Json.Nodes;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

/// <summary>
/// A parent signs in from the main menu's info popup in the real window. The desktop's link handler for http is a
/// small recorder (named by the XDG folders of the program's environment); headless chromium stands in for the
/// parent, opening each recorded page and filling the sign-in form. The account service runs as its own program on
/// a free port. Screenshots of the window and of the browser go to screenshots/.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class AccountWindowTests
{
    const string Email = "parent@example.org";
    const string Password = "rubber-duck-31";
    const string Popup = "PopupLoginInfo_landscape/popup/";

    [XvfbFact(AlsoNeeds = "chromium")]
    public void A_parent_signs_in_from_the_info_popup_and_a_restart_keeps_the_sign_in_until_logout()
    {
        using var xvfb = Xvfb.Start();
        var root = TempFolder.Create("soapwick-account-window");
        var data = Path.Combine(root, "app-data");
        ServicesUnderTest? backend = null;
        ChromeDriver? browser = null;
        try
        {
            var (env, opened) = DesktopStandIns.RecordingLinkHandler(root);
            backend = StartBackend(root);
            var service = backend.Url;
            CreateAccount(service);
            // A loaded machine can keep the browser busy for a while; a command waits for it rather than failing.
            browser = DesktopStandIns.StartChromium(Path.Combine(root, "chromium"), 1000, 800, 180);
            string[] app = ["--account-url", service, "--lang", "en", "--country", "US", "--network-check-host", "127.0.0.1", "--data-dir", data, "--messaging-url", "none"];

            using (var program = ProgramUnderTest.App(xvfb.Display, "MainScene", env, app))
            {
                OpenPopup(program);
                program.WaitUntil(() => program.WaitForLog("Set Geo IP : True", 0, 0.1), 20, "the geo answer");
                Assert.True(program.IsActive(Popup + "group_logout"));
                Assert.False(program.IsActive(Popup + "group_login"));
                Screenshot(program, "account-1-signed-out.png");

                Tap(program, Popup + "group_logout/btn_login");
                PassGate(program);
                var page = WaitForLink(opened, "/account/authorize", program);
                Assert.Contains("screen=signin", page);
                browser.Navigate().GoToUrl(page);
                browser.FindElement(By.Id("email")).SendKeys(Email);
                browser.FindElement(By.Id("password")).SendKeys(Password);
                BrowserShot(browser, "account-2-browser-sign-in.png");
                browser.FindElement(By.Id("submit")).Click();
                WaitForPage(browser, "message", program);
                BrowserShot(browser, "account-3-browser-back-to-app.png");

                program.WaitUntil(() => program.IsActive(Popup + "group_login"), 30, "the signed-in groups");
                Assert.Equal(Email, Text(program, Popup + "group_login/btn_myinfo/txt_id"));
                Assert.Equal("My account", Text(program, Popup + "group_label/label_login"));
                Assert.True(program.IsActive(Popup + "group_weblink/btn_logout"));
                Assert.False(program.IsActive(Popup + "group_weblink/btn_terms"));
                Screenshot(program, "account-4-signed-in.png");

                Tap(program, Popup + "group_weblink/btn_policy");
                PassGate(program);
                var policy = WaitForLink(opened, "/L/9397/", program);
                browser.Navigate().GoToUrl(service + new Uri(policy).PathAndQuery);
                Assert.Equal("Privacy Policy", browser.FindElement(By.TagName("h1")).Text);
                BrowserShot(browser, "account-5-browser-privacy-policy.png");
                Assert.DoesNotContain(program.Get("log?since=0")["lines"]!.AsArray(), l => ((string?)l)!.Contains(Password));
            }

            using (var program = ProgramUnderTest.App(xvfb.Display, "MainScene", env, app))
            {
                OpenPopup(program);
                program.WaitUntil(() => program.IsActive(Popup + "group_login"), 20, "the kept sign-in");
                Assert.Equal(Email, Text(program, Popup + "group_login/btn_myinfo/txt_id"));
                Screenshot(program, "account-6-after-restart.png");

                Tap(program, Popup + "group_weblink/btn_logout");
                program.WaitUntil(() => program.IsActive(Popup + "group_logout"), 20, "the signed-out groups");
                Assert.Empty(Dialogs(program));
                Screenshot(program, "account-7-logged-out.png");
            }
            Assert.False(File.Exists(Path.Combine(data, "platform", "account", "soapwick-30.json")));
        }
        finally
        {
            browser?.Quit();
            backend?.Dispose();
            TempFolder.Delete(root);
        }
    }

    /// <summary>The services with an account configuration of this test (a US-only service) and the shipped pages.</summary>
    static ServicesUnderTest StartBackend(string root)
    {
        var repo = ProgramUnderTest.RepositoryRoot;
        var data = Path.Combine(root, "backend-data");
        Directory.CreateDirectory(Path.Combine(data, "account"));
        File.WriteAllText(Path.Combine(data, "account", "config.json"), """{"clients": ["soapwick-30", "soapwick-30-test"], "countries": ["US"]}""");
        Directory.CreateDirectory(Path.Combine(data, "pages"));
        foreach (var f in Directory.GetFiles(Path.Combine(repo, "backend-data", "pages"))) File.Copy(f, Path.Combine(data, "pages", Path.GetFileName(f)));
        return new ServicesUnderTest(root, "/account/geo?country=US", data, data);
    }

    /// <summary>The parent's account, made through the sign-up form the way a browser posts it.</summary>
    static void CreateAccount(string service)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var answer = http.PostAsync(service + "/account/signup", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["client_id"] = "soapwick-30",
            ["redirect_uri"] = "http://127.0.0.1:9/callback",
            ["state"] = "setup",
            ["code_challenge"] = new string('a', 43),
            ["code_challenge_method"] = "S256",
            ["email"] = Email,
            ["password"] = Password,
            ["confirm"] = Password,
        })).Result;
        Assert.Equal(System.Net.HttpStatusCode.Redirect, answer.StatusCode);
    }

    static void OpenPopup(ProgramUnderTest program)
    {
        program.WaitUntil(() => program.Find("MainScroll/InfoBtn") != null, 60, "the main menu");
        // The first start may greet with consent dialogs, a moment after the menu shows; they are answered no.
        Poll.TryUntil(() => Dialogs(program).Count > 0, TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(100));
        foreach (var d in Dialogs(program))
        {
            var buttons = d!["buttons"]!.AsArray();
            program.Post($"dialogs/{(int)d["id"]!}/press", new JsonObject { ["button"] = (string?)buttons[buttons.Count - 1] }.ToJsonString());
        }
        Tap(program, "MainScroll/InfoBtn");
        program.WaitUntil(() => program.IsActive("PopupLoginInfo_landscape/popup"), 10, "the info popup");
        program.WaitUntilSettled("PopupLoginInfo_landscape/popup");
    }

    /// <summary>Reads the three number words off the gate's pictures and types their digits.</summary>
    static void PassGate(ProgramUnderTest program)
    {
        program.WaitUntilSettled("kidsLock/Images/Button_Panel");
        Screenshot(program, "account-gate.png");
        for (int i = 0; i < 3; i++)
        {
            var sprite = (string?)program.Find($"kidsLock/Images/Wordnum_Panal/word_{i}")!["sprite"] ?? "";
            var digit = sprite[^1];
            Tap(program, $"kidsLock/Images/Button_Panel/Button_{digit}");
        }
        program.WaitUntil(() => !program.IsActive("kidsLock/Images"), 10, "the gate to close");
    }

    /// <summary>Waits for the element of the page the browser should reach; on time-out says where it is instead.</summary>
    static void WaitForPage(ChromeDriver browser, string elementId, ProgramUnderTest program)
    {
        try { new WebDriverWait(browser, TimeSpan.FromSeconds(90)).Until(d => d.FindElements(By.Id(elementId)).Count > 0); }
        catch (WebDriverTimeoutException)
        {
            // A browser stuck on its page may not answer these either; the program's output is what tells why.
            string where;
            try
            {
                BrowserShot(browser, "account-browser-stuck.png");
                where = $"{browser.Url}:\n{browser.PageSource}";
            }
            catch (WebDriverException ex) { where = $"a page it cannot report ({ex.Message})"; }
            throw new TimeoutException($"the browser is at {where}\n--- program:\n{program.Output}");
        }
    }

    static string WaitForLink(string file, string path, ProgramUnderTest program)
    {
        string? found = null;
        program.WaitUntil(() => File.Exists(file) && (found = File.ReadAllLines(file).LastOrDefault(l => l.Contains(path))) != null, 15, "the page " + path);
        return found!;
    }

    static string? Text(ProgramUnderTest app, string path) => (string?)app.Find(path)?["text"];

    static JsonArray Dialogs(ProgramUnderTest app) => app.Get("dialogs")["dialogs"]!.AsArray();

    static void Tap(ProgramUnderTest app, string path)
    {
        app.TapCentre(path);
        app.WaitFrames(3);
    }

    static void Screenshot(ProgramUnderTest app, string name) => Save(name, app.Screenshot());

    static void BrowserShot(ChromeDriver browser, string name) => Save(name, browser.GetScreenshot().AsByteArray);

    static void Save(string name, byte[] png)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), png);
    }
}
