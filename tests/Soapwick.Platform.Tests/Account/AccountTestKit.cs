using System.Web;
using Newtonsoft.Json.Linq;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Soapwick.Backend.Hosting;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Soapwick.Platform.Tests.Account;

/// <summary>The account service on 127.0.0.1 over a temporary data folder and store.</summary>
sealed class AccountBackend : IAsyncDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "soapwick-account-tests", Guid.NewGuid().ToString("N"));
    public BackendServer Server = null!;

    public static async Task<AccountBackend> StartAsync()
    {
        var b = new AccountBackend();
        Directory.CreateDirectory(Path.Combine(b.Root, "data", "account"));
        File.WriteAllText(Path.Combine(b.Root, "data", "account", "config.json"),
            """{"clients": ["soapwick-30", "soapwick-30-test"], "countries": ["KR", "US"]}""");
        b.Server = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0,
            DataFolder = Path.Combine(b.Root, "data"),
            FilesFolder = Path.Combine(b.Root, "data"),
            DatabasePath = Path.Combine(b.Root, "backend.db"),
        }, logTo: Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance);
        return b;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>The app's side of the bridge: the SDK set up as the app does, requests by identifier, and the answers
/// that reach the scene object "NimboID".</summary>
sealed class AppSide
{
    public readonly AccountReceiver Receiver;
    readonly PlatformHarness h;

    public AppSide(PlatformHarness h, bool testMode = true)
    {
        this.h = h;
        Receiver = new SceneObject("NimboID").AddComponent<AccountReceiver>();
        using var player = new JavaClass(DesktopClasses.PlayerClass);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var sdkClass = new JavaClass("kr.co.quillon.nimboid.NimboID");
        Sdk = sdkClass.CallStatic<JavaObject>("getInstance", activity);
        using var configClass = new JavaClass("kr.co.quillon.nimboid.NimboIDConfig");
        using var config = configClass.CallStatic<JavaObject>(testMode ? "createInstanceForTest" : "createInstance", activity);
        Sdk.Call("initialize", config);
    }

    public JavaObject Sdk { get; }

    public void Ask(string method, string identifier)
    {
        using var player = new JavaClass(DesktopClasses.PlayerClass);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var wrapper = new JavaObject("kr.co.quillon.hostbridgewrapper.NIDWrapper");
        wrapper.CallStatic(method, activity, identifier);
    }

    /// <summary>The result of the answer to <paramref name="identifier"/>, once it has arrived.</summary>
    public JObject AnswerTo(string identifier, double seconds = 30)
    {
        h.Engine.WaitFor(() => Receiver.Answers.Any(a => a.Identifier == identifier), seconds, "the answer to " + identifier);
        return Receiver.Answers.First(a => a.Identifier == identifier).Value;
    }
}

sealed class AccountReceiver : Component
{
    public readonly List<(string Method, string Identifier, JObject Value)> Answers = new();
    void OnNIDCallback(string payload) => Add("OnNIDCallback", payload);
    void OnNIDCheckGeoIPCallback(string payload) => Add("OnNIDCheckGeoIPCallback", payload);

    void Add(string method, string payload)
    {
        var p = JObject.Parse(payload);
        Answers.Add((method, (string)p["identifier"]!, JObject.Parse((string)p["value"]!)));
    }
}

/// <summary>A browser that fills the page's form without a window: the authorize link's values and the parent's
/// address and password are posted to the form's target, and the redirect is followed to the app's loopback port.</summary>
static class FormPoster
{
    public static Action<string> SignUp(string email, string password) => url => _ = Task.Run(async () =>
    {
        var uri = new Uri(url);
        var query = HttpUtility.ParseQueryString(uri.Query);
        var form = query.AllKeys.Where(k => k is not null and not "screen").ToDictionary(k => k!, k => query[k]!);
        form["email"] = email;
        form["password"] = password;
        form["confirm"] = password;
        using var http = new HttpClient();
        await http.PostAsync(uri.GetLeftPart(UriPartial.Authority) + "/account/" + query["screen"], new FormUrlEncodedContent(form));
    });
}

/// <summary>Debian's chromium, headless, driven through chromium-driver: the user's browser in these tests.</summary>
static class HeadlessChromium
{
    public static ChromeDriver Start(string profile)
    {
        var service = ChromeDriverService.CreateDefaultService("/usr/bin", "chromedriver");
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var options = new ChromeOptions { BinaryLocation = "/usr/bin/chromium" };
        options.AddArguments("--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile);
        // Chromium's sandbox cannot start as root; an ordinary user keeps it.
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(180));
        driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
        return driver;
    }
}
