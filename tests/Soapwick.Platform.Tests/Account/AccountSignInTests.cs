/*
 * Exercises the account sign-in from the app's request to the kept tokens, against a real local
 * service. Boot starts an engine on that service, AppSide asks through the Java bridge, and the
 * host passes the authorize link to OpenAccountPage, which tests replace to record the link, post
 * the form or fail. The browser's redirect to the loopback port then completes the request, and
 * the answer is matched by its identifier. Tests of a kept sign-in boot again on the same data
 * folder, and the earlier harness has to be disposed first because a process holds one engine
 * runtime.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using OpenQA.Selenium;
using OpenQA.Selenium.Support.UI;
using Soapwick.Backend.Store;
using Soapwick.HostBridge;

namespace Soapwick.Platform.Tests.Account;

/// <summary>
/// File.GetUnixFileMode is not supported on Windows, so the attribute satisfies the platform
/// analyzer. It does not skip the tests on another system.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class AccountSignInTests
{
    const string Email = "parent@example.org";
    const string Password = "bubble-bath-77";

    /// <summary>
    /// The service listens on a port picked at start, so its address must come from the running
    /// backend. KR is one of the two countries the backend is configured with, and a test that
    /// wants an unavailable country passes another.
    /// </summary>
    static PlatformHarness Boot(AccountBackend backend, string? dataDir = null, string country = "KR") =>
        new(new PlatformSettings { Language = "ko", Country = country, AccountUrl = backend.Server.BaseUrl }, dataDir: dataDir);

    [Fact]
    public void The_challenge_is_the_S256_of_the_verifier_as_in_the_standard_example()
    {
        // The challenge is the SHA-256 of the verifier's text in base64url without padding: 32
        // bytes are 256 bits, which take 43 characters of 6 bits.
        Assert.Equal("E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM", Pkce.ChallengeOf("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk"));
        var a = new Pkce();
        var b = new Pkce();
        Assert.Equal(43, a.Verifier.Length);
        Assert.NotEqual(a.Verifier, b.Verifier);
        Assert.NotEqual(a.State, b.State);
        Assert.True(a.StateMatches(a.State));
        Assert.False(a.StateMatches(b.State));
        // Null stands for an absent state and has to count as a mismatch, not throw.
        Assert.False(a.StateMatches(null));
    }

    [Fact]
    public async Task A_parent_signs_up_in_headless_chromium_and_the_app_gets_one_answer_and_keeps_the_sign_in_owner_only()
    {
        await using var backend = await AccountBackend.StartAsync();
        var dataDir = Path.Combine(backend.Root, "app");
        var profile = Path.Combine(backend.Root, "chromium");
        // Declared after the backend and so disposed before it: Chromium lets go of its profile
        // before the backend deletes Root, the folder that holds it.
        using var browser = HeadlessChromium.Start(profile);
        string? opened = null;
        // Outlives the first boot, because the SDK gives back an empty token after logout and the
        // store is queried after that.
        string refresh;
        using (var h = Boot(backend, dataDir))
        {
            // Only records the link; the test drives the browser itself, so it can check the link
            // before any page loads.
            h.Host.OpenAccountPage = url => opened = url;
            var app = new AppSide(h);
            app.Ask("signup", "id-signup");
            h.Engine.WaitFor(() => opened != null, 10, "the sign-up page to be opened");
            Assert.Contains("screen=signup", opened);
            Assert.Contains("client_id=soapwick-30-test", opened);
            Assert.Contains("code_challenge_method=S256", opened);
            Assert.Contains("lang=ko", opened);

            browser.Navigate().GoToUrl(opened!);
            Assert.Equal("보호자 계정 만들기", browser.FindElement(By.TagName("h1")).Text);
            browser.FindElement(By.Id("email")).SendKeys(Email);
            browser.FindElement(By.Id("password")).SendKeys(Password);
            // Enter in the last field submits the form, so no button has to be found.
            browser.FindElement(By.Id("confirm")).SendKeys(Password + Keys.Enter);
            // The address changes before the loopback page is in: wait for the page itself.
            new WebDriverWait(browser, TimeSpan.FromSeconds(90)).Until(d => d.Url.Contains("/callback") && d.FindElements(By.Id("message")).Count > 0);
            Assert.Contains("signed in", browser.FindElement(By.Id("message")).Text);

            var answer = app.AnswerTo("id-signup");
            // The answer's own error is the assertion message, so a failed sign-up reports its
            // cause.
            Assert.True((bool)answer["success"]!, (string?)answer["error"]);
            // responseText is JSON held as a string inside the answer, so it needs a parse of its
            // own.
            Assert.Equal(Email, (string?)JObject.Parse((string)answer["responseText"]!)["email"]);
            var access = (string)answer["accessToken"]!;
            Assert.NotEmpty(access);
            Assert.True(app.Sdk.Call<bool>("isAuthorized"));
            Assert.Equal(Email, app.Sdk.Call<string>("getUserEmail"));
            // A signed-out SDK reports 0, so a positive number shows that a user is known.
            Assert.True(app.Sdk.Call<long>("getUserID") > 0);
            refresh = app.Sdk.Call<string>("getRefreshToken");

            // The file is named after the client id, and AppSide uses the test configuration
            // unless told otherwise.
            var file = Path.Combine(dataDir, "platform", "account", "soapwick-30-test.json");
            // The modes are compared whole, 0600 for the file and 0700 for its folder, so one
            // extra bit for group or others fails the test.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(file)!));
            Assert.DoesNotContain(h.Engine.LogLines, l => l.Text.Contains(access) || l.Text.Contains(refresh) || l.Text.Contains(Password));
            // AnswerTo returns the first match and would not notice a second one. The extra frames
            // give a duplicate time to arrive before the count.
            h.Engine.Frames(5);
            Assert.Single(app.Receiver.Answers, a => a.Identifier == "id-signup");
            // The live build's sign-in is a different one.
            Assert.False(File.Exists(Path.Combine(dataDir, "platform", "account", "soapwick-30.json")));
        }

        // A restart keeps the sign-in; the tokens still work at the service, and logging out ends them there.
        using (var h = Boot(backend, dataDir))
        {
            var app = new AppSide(h);
            // No request has been made in this boot, so the state can only come from the data
            // folder.
            Assert.True(app.Sdk.Call<bool>("isAuthorized"));
            Assert.Equal(Email, app.Sdk.Call<string>("getUserEmail"));
            app.Ask("fetchUserInfo", "id-info");
            Assert.Contains(Email, (string)app.AnswerTo("id-info")["responseText"]!);

            app.Ask("logout", "id-logout");
            Assert.True((bool)app.AnswerTo("id-logout")["success"]!);
            Assert.False(app.Sdk.Call<bool>("isAuthorized"));
            Assert.Equal("", app.Sdk.Call<string>("getRefreshToken"));
            // The lookup takes the token's hash, so the plain token is hashed first.
            var stored = await ((IAccountStore)backend.Server.Store).FindAccountTokenAsync(Secrets(refresh));
            // Logging out leaves the token's record in the store and marks it revoked; a deleted
            // record would give null here.
            Assert.True(stored!.Revoked);
        }
        // A third boot shows that the logout was kept on disk too, not just in the memory of the
        // second.
        using (var h = Boot(backend, dataDir))
            Assert.False(new AppSide(h).Sdk.Call<bool>("isAuthorized"));
    }

    /// <summary>
    /// The class is written with its namespace because inside this test class the bare name Secrets
    /// means this method.
    /// </summary>
    static string Secrets(string token) => Soapwick.Backend.Account.Secrets.Hash(token);

    [Fact]
    public async Task An_answer_with_another_state_is_refused_and_an_unanswered_sign_in_ends_with_one_failure()
    {
        await using var backend = await AccountBackend.StartAsync();
        using var h = Boot(backend);
        // Set before the request so that the sign-in gives up after two seconds. Both HTTP
        // requests below must arrive within that time, since the port closes when the sign-in
        // ends.
        h.Host.AccountSignInTimeout = TimeSpan.FromSeconds(2);
        string? opened = null;
        h.Host.OpenAccountPage = url => opened = url;
        var app = new AppSide(h);
        app.Ask("login", "id-login");
        h.Engine.WaitFor(() => opened != null, 10, "the sign-in page to be opened");
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(opened!).Query);

        using var http = new HttpClient();
        // The redirect address is taken from the link because it carries the loopback port. A
        // callback whose state does not match gets 400 and must leave the sign-in waiting.
        var forged = await http.GetAsync(query["redirect_uri"] + "?code=stolen-code&state=not-the-state");
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        // Browsers ask for this icon unprompted, so a path other than the callback gets 404 and
        // must not end the wait either.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(query["redirect_uri"]!).GetLeftPart(UriPartial.Authority) + "/favicon.ico")).StatusCode);

        var answer = app.AnswerTo("id-login", 20);
        Assert.False((bool)answer["success"]!);
        // The timeout text proves that neither request above decided the outcome.
        Assert.Equal("the browser did not come back in time", (string?)answer["error"]);
        Assert.False(app.Sdk.Call<bool>("isAuthorized"));
        h.Engine.Frames(5);
        Assert.Single(app.Receiver.Answers, a => a.Identifier == "id-login");
        // The port is closed once the sign-in has ended.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync(query["redirect_uri"] + "?code=x&state=" + query["state"]));
    }

    [Fact]
    public async Task Without_a_browser_the_sign_in_fails_at_once_and_the_geo_check_answers_from_the_service()
    {
        await using var backend = await AccountBackend.StartAsync();
        using var h = Boot(backend, country: "FR");
        // An exception thrown by the opener has to come back as the failed answer to the login,
        // carrying its message, and not wait for the timeout.
        h.Host.OpenAccountPage = _ => throw new JavaException("android.content.ActivityNotFoundException", "no application handles http");
        var app = new AppSide(h);
        app.Ask("login", "id-login");
        app.Ask("checkGeoIP", "id-geo");
        Assert.Contains("no application handles", (string)app.AnswerTo("id-login", 10)["error"]!);
        var geo = app.AnswerTo("id-geo");
        // FR is not among the service's countries, KR and US, so available is false. The empty
        // error marks this as a real answer from the service, unlike the case where it cannot be
        // reached.
        Assert.Equal(("OnNIDCheckGeoIPCallback", false, "FR", ""), (app.Receiver.Answers.First(a => a.Identifier == "id-geo").Method,
            (bool)geo["available"]!, (string?)geo["countryCode"], (string?)geo["error"]));
        app.Ask("performActionWithFreshTokens", "id-fresh");
        Assert.Equal("no user is signed in", (string?)app.AnswerTo("id-fresh")["error"]);
    }

    [Fact]
    public async Task With_the_service_gone_the_geo_check_and_a_refresh_fail_but_the_sign_in_is_kept()
    {
        // Not an await using, because the service has to stop halfway through the test while the
        // data folder lives on.
        var backend = await AccountBackend.StartAsync();
        // Kept outside backend.Root, which is deleted when the backend is disposed.
        var dataDir = Path.Combine(Path.GetTempPath(), "soapwick-account-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = Boot(backend, dataDir))
            {
                // The poster works on a background task, so the opener returns at once and the
                // engine can go on while the redirect is followed.
                h.Host.OpenAccountPage = FormPoster.SignUp(Email, Password);
                var app = new AppSide(h);
                app.Ask("signup", "id-signup");
                var signedUp = app.AnswerTo("id-signup");
                Assert.True((bool)signedUp["success"]!, (string?)signedUp["error"]);
            }
            // Done after the harness is disposed, so that the next boot reads the changed file. A
            // token still valid would need no refresh, and the missing service would go unnoticed.
            ExpireAccessToken(dataDir);
        }
        finally
        {
            await backend.DisposeAsync();
        }
        try
        {
            using var again = new PlatformHarness(new PlatformSettings { Language = "ko", Country = "KR", AccountUrl = backend.Server.BaseUrl }, dataDir: dataDir);
            var app2 = new AppSide(again);
            app2.Ask("checkGeoIP", "id-geo");
            app2.Ask("performActionWithFreshTokens", "id-fresh");
            var geo = app2.AnswerTo("id-geo");
            Assert.False((bool)geo["available"]!);
            Assert.Contains("cannot be reached", (string)geo["error"]!);
            Assert.False((bool)app2.AnswerTo("id-fresh")["success"]!);
            Assert.True(app2.Sdk.Call<bool>("isAuthorized")); // a network trouble is not a sign-out
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Two_requests_for_fresh_tokens_at_once_refresh_once_and_stay_signed_in()
    {
        await using var backend = await AccountBackend.StartAsync();
        var dataDir = Path.Combine(backend.Root, "app");
        using (var h = Boot(backend, dataDir))
        {
            h.Host.OpenAccountPage = FormPoster.SignUp(Email, Password);
            var app = new AppSide(h);
            app.Ask("signup", "id-signup");
            var signedUp = app.AnswerTo("id-signup");
            Assert.True((bool)signedUp["success"]!, (string?)signedUp["error"]);
        }
        ExpireAccessToken(dataDir);
        using var again = Boot(backend, dataDir);
        var app2 = new AppSide(again);
        var before = app2.Sdk.Call<string>("getRefreshToken");
        // Both requests are made before either answer is awaited, so they meet the same expired
        // token. A refresh token is spent by its use, so a second refresh with the old one could
        // not succeed.
        app2.Ask("performActionWithFreshTokens", "id-a");
        app2.Ask("fetchUserInfo", "id-b");
        var a = app2.AnswerTo("id-a");
        var b = app2.AnswerTo("id-b");
        Assert.True((bool)a["success"]!, (string?)a["error"]);
        Assert.True((bool)b["success"]!, (string?)b["error"]);
        // Equal access tokens show that both requests were served by the one refresh.
        Assert.Equal((string?)a["accessToken"], (string?)b["accessToken"]);
        Assert.NotEqual(before, app2.Sdk.Call<string>("getRefreshToken"));
        Assert.True(app2.Sdk.Call<bool>("isAuthorized"));
        // The old refresh token was spent by the one refresh.
        Assert.True((await ((IAccountStore)backend.Server.Store).FindAccountTokenAsync(Secrets(before)))!.Revoked);
    }

    [Fact]
    public async Task The_profile_page_opens_by_a_ticket_that_the_log_never_shows()
    {
        await using var backend = await AccountBackend.StartAsync();
        // A desktop whose link handler accepts everything and does nothing.
        using var h = new PlatformHarness(new PlatformSettings { Language = "en", Country = "KR", AccountUrl = backend.Server.BaseUrl },
            urls: new UrlOpener("/bin/true", "/bin/echo"));
        // Taken before the replacement below, because the log line under test comes from the
        // harness's own opener.
        var systemOpen = h.Host.OpenAccountPage;
        var pages = new List<string>();
        // The sign-up link goes to the form poster and other links to the system opener, while
        // pages records both kinds.
        h.Host.OpenAccountPage = url =>
        {
            pages.Add(url);
            if (url.Contains("/account/authorize")) FormPoster.SignUp(Email, Password)(url);
            else systemOpen(url);
        };
        var app = new AppSide(h);
        app.Ask("signup", "id-signup");
        Assert.True((bool)app.AnswerTo("id-signup")["success"]!);

        app.Ask("profile", "id-profile");
        Assert.True((bool)app.AnswerTo("id-profile")["success"]!);
        var profile = pages.Single(p => p.Contains("/account/profile"));
        var ticket = System.Web.HttpUtility.ParseQueryString(new Uri(profile).Query)["ticket"]!;
        using var http = new HttpClient();
        // This client has no cookies or tokens, so the ticket in the link is what lets it see the
        // address.
        Assert.Contains(Email, await http.GetStringAsync(profile));
        // The check for the ticket would pass on a log that has no line yet, so the line is
        // awaited first.
        h.Engine.WaitFor(() => h.Engine.LogContains("/account/profile"), 10, "the opener's log line");
        Assert.DoesNotContain(h.Engine.LogLines, l => l.Text.Contains(ticket));
    }

    /// <summary>
    /// Moves the kept access token's expiry one minute into the past and leaves the other values as
    /// they were, so the next request for fresh tokens must refresh. It needs an earlier sign-in by
    /// the test client, or Read has nothing to return.
    /// </summary>
    static void ExpireAccessToken(string dataDir)
    {
        var file = new AccountTokenFile(dataDir, "soapwick-30-test");
        var kept = file.Read()!;
        file.Write(kept with { AccessExpires = DateTimeOffset.UtcNow.AddMinutes(-1) });
    }
}
