/*
 * Plays the app and the browser against a running account service, and offers a clock that tests
 * can move. A sign-in goes in a fixed order: Form builds the request with the challenge made from
 * Verifier, CodeAsync posts it and takes the code out of the redirect, and ExchangeAsync trades
 * the code for tokens. Verifier and State are drawn once per AccountFlow, so a code is normally
 * exchanged by the instance that asked for it.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Soapwick.Backend.Account;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Account;

/// <summary>The app's side of the loopback sign-in, spoken to a running service the way a browser and the app
/// would: the page, the form post, the redirect with the code, and the token calls.</summary>
sealed class AccountFlow : IDisposable
{
    /// <summary>
    /// Has to be among the clients that Prepare writes, or the service refuses the requests.
    /// </summary>
    public const string Client = "soapwick-30";
    /// <summary>
    /// Nothing needs to listen here, as the redirect is read and not followed.
    /// </summary>
    public const string Redirect = "http://127.0.0.1:49152/callback";
    public readonly HttpClient Http;
    public readonly string Verifier = Secrets.NewToken();
    public readonly string State = Secrets.NewToken();

    /// <summary>
    /// Redirects are not followed, because the tests need the redirect answer itself: its Location
    /// header carries the code.
    /// </summary>
    public AccountFlow(BackendFixture backend) =>
        Http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(backend.Server.BaseUrl) };

    /// <summary>
    /// Passed to the fixture as the service starts. The geo tests rely on KR and US being the
    /// listed countries.
    /// </summary>
    public static void Prepare(BackendFixture b) =>
        b.WriteData(AccountSettings.FileName, """{"clients": ["soapwick-30", "soapwick-30-test"], "countries": ["KR", "US"]}""");

    public Dictionary<string, string> Form(string email, string password, string? confirm = null, string redirect = Redirect)
    {
        var form = new Dictionary<string, string>
        {
            ["response_type"] = "code",
            ["client_id"] = Client,
            ["redirect_uri"] = redirect,
            ["state"] = State,
            ["code_challenge"] = Secrets.Challenge(Verifier),
            ["code_challenge_method"] = "S256",
            ["email"] = email,
            ["password"] = password,
            ["lang"] = "en",
        };
        // The second password field belongs to sign-up; a sign-in leaves it out entirely instead
        // of sending it empty.
        if (confirm != null) form["confirm"] = confirm;
        return form;
    }

    public Task<HttpResponseMessage> PostAsync(string path, Dictionary<string, string> form) => Http.PostAsync(path, new FormUrlEncodedContent(form));

    /// <summary>Posts the sign-in or sign-up form and returns the code the redirect carries (after checking the
    /// redirect goes to the loopback address with the app's state).</summary>
    public async Task<string> CodeAsync(string path, Dictionary<string, string> form)
    {
        var answer = await PostAsync(path, form);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        var location = answer.Headers.Location!.ToString();
        // Checks address, port and path together, and also that the code is the first value in the
        // query.
        Assert.StartsWith(Redirect + "?code=", location);
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(location).Query);
        Assert.Equal(State, query["state"]);
        return query["code"]!;
    }

    /// <summary>
    /// Another verifier can be passed to show that a code is refused without the one its challenge
    /// was made from.
    /// </summary>
    public Task<HttpResponseMessage> ExchangeAsync(string code, string? verifier = null) => PostAsync("/account/token", new()
    {
        ["grant_type"] = "authorization_code",
        ["code"] = code,
        ["code_verifier"] = verifier ?? Verifier,
        ["redirect_uri"] = Redirect,
        ["client_id"] = Client,
    });

    public Task<HttpResponseMessage> RefreshAsync(string refresh) => PostAsync("/account/token", new()
    {
        ["grant_type"] = "refresh_token",
        ["refresh_token"] = refresh,
        ["client_id"] = Client,
    });

    public static async Task<JsonObject> JsonAsync(HttpResponseMessage answer, HttpStatusCode expected = HttpStatusCode.OK)
    {
        var text = await answer.Content.ReadAsStringAsync();
        // The body is read before the status is checked, so that a failure shows what the service
        // answered.
        Assert.True(expected == answer.StatusCode, $"{answer.StatusCode}: {text}");
        return JsonNode.Parse(text)!.AsObject();
    }

    public async Task<JsonObject> SignUpAsync(string email, string password) =>
        await JsonAsync(await ExchangeAsync(await CodeAsync("/account/signup", Form(email, password, password))));

    /// <summary>
    /// Error holds the raw body whatever the status, so on success it is the JSON with the user's
    /// details. The status is left for the caller to check.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Error)> UserInfoAsync(string access)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/account/userinfo");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", access);
        var answer = await Http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Gives an empty string when the page has no error element, since a failed match has empty
    /// groups. HTML entities stay as they are.
    /// </summary>
    public static string ErrorText(string html) => Regex.Match(html, "id=\"error\">([^<]*)<").Groups[1].Value;

    public void Dispose() => Http.Dispose();
}

/// <summary>A clock a test moves by hand.</summary>
sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}
