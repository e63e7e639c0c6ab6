/*
 * Plays a native app against the account endpoints, reading status codes, headers and JSON
 * straight from the HTTP answers. A test starts its own backend prepared with AccountFlow.Prepare,
 * then wraps it in an AccountFlow, which holds the client's state and verifier and builds the
 * forms. Where an authorization code is needed, the order is sign-up, then a code from the sign-in
 * page, then its exchange at the token endpoint. AuthorizeUrl turns the same form into a query so
 * that a single parameter can be altered or dropped. The remaining cases cover the refusals: wrong
 * clients, bad tokens, replayed codes and repeated wrong passwords.
 */
using System.Net;
using System.Web;
using Soapwick.Backend.Account;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Account;

/// <summary>The account service as a standard OAuth client of native apps sees it (RFC 6749, 6750, 7636, 8252), each
/// case spoken in plain HTTP: what it sends and what the RFCs say it gets back.</summary>
public class OAuthConformanceTests
{
    /// <summary>
    /// Shared by the tests: the address can be signed up in each one because each starts its own
    /// backend.
    /// </summary>
    const string Email = "parent@example.org";
    const string Password = "soap-bubbles-42";

    /// <summary>
    /// Takes the fields of the sign-in form without the user's own (email, password, lang) and
    /// applies the changes on top. A null value drops the parameter: ("state", null) sends no state
    /// at all, while ("response_type", "token") replaces the value. Only values are escaped, so
    /// keys must already be fit for a URL.
    /// </summary>
    static string AuthorizeUrl(Dictionary<string, string> form, params (string Key, string? Value)[] changes)
    {
        // Copied into a dictionary with nullable values, so null can mark a removal and the
        // caller's form stays as it was.
        var fields = form.Where(kv => kv.Key is not ("email" or "password" or "lang")).ToDictionary(kv => kv.Key, kv => (string?)kv.Value);
        foreach (var (key, value) in changes) fields[key] = value;
        return "/account/authorize?" + string.Join("&", fields.Where(kv => kv.Value != null).Select(kv => kv.Key + "=" + Uri.EscapeDataString(kv.Value!)));
    }

    // A problem of the request when the client and its loopback address are known goes back to the app's address.
    [Theory]
    [InlineData("response_type", null, "invalid_request", true)]
    [InlineData("response_type", "token", "unsupported_response_type", true)]
    [InlineData("code_challenge_method", "plain", "invalid_request", true)]
    [InlineData("code_challenge_method", null, "invalid_request", true)]
    [InlineData("code_challenge", null, "invalid_request", true)]
    [InlineData("code_challenge", "short", "invalid_request", true)]
    [InlineData("state", null, "invalid_request", false)]
    public async Task Authorize_errors_are_redirected_to_the_app_with_error_and_state(string field, string? value, string error, bool stateBack)
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        using var flow = new AccountFlow(backend);

        // Email and password can be empty here, since AuthorizeUrl leaves them out of the query.
        var answer = await flow.Http.GetAsync(AuthorizeUrl(flow.Form("", ""), (field, value)));

        // Needs a client that does not follow redirects; otherwise the answer seen would come from
        // the app's address and not from the service.
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        var location = answer.Headers.Location!;
        // The question mark pins the error to the query, directly after the unchanged redirect
        // address.
        Assert.StartsWith(AccountFlow.Redirect + "?", location.ToString());
        var query = HttpUtility.ParseQueryString(location.Query);
        Assert.Equal(error, query["error"]);
        Assert.Null(query["code"]);
        // A request without a state has nothing to echo, so that one case expects the parameter to
        // be absent, which ParseQueryString reports as null.
        Assert.Equal(stateBack ? flow.State : null, query["state"]);
    }

    [Fact]
    public async Task The_token_endpoint_answers_an_unknown_or_missing_client_with_invalid_client_401()
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        using var flow = new AccountFlow(backend);
        // Sign-up already yields tokens. Using its genuine refresh token below leaves the client
        // as the only reason for the refusals.
        var first = await flow.SignUpAsync(Email, Password);
        // This code stays unspent through the refused requests and is redeemed by the Basic
        // request further down.
        var code = await flow.CodeAsync("/account/signin", flow.Form(Email, Password));

        // Null stands for a request without any client_id; both cases must get the same answer.
        foreach (var client in new[] { "someone-else", null })
        {
            var form = new Dictionary<string, string>
            {
                ["grant_type"] = "refresh_token", ["refresh_token"] = (string)first["refresh_token"]!,
            };
            if (client != null) form["client_id"] = client;
            var answer = await AccountFlow.JsonAsync(await flow.PostAsync("/account/token", form), HttpStatusCode.Unauthorized);
            Assert.Equal("invalid_client", (string?)answer["error"]);
        }
        // Named as the user of HTTP Basic, a public client is known too; a wrong one is asked to authenticate.
        using var basic = new HttpRequestMessage(HttpMethod.Post, "/account/token")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "authorization_code", ["code"] = code, ["code_verifier"] = flow.Verifier, ["redirect_uri"] = AccountFlow.Redirect,
            }),
        };
        // Basic joins user and password with a colon. A public client has no secret, so nothing
        // follows it. The form carries no client_id, which leaves this header as the only place
        // naming the client.
        basic.Headers.Authorization = new("Basic", Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(AccountFlow.Client + ":")));
        var issued = await flow.Http.SendAsync(basic);
        Assert.Equal(HttpStatusCode.OK, issued.StatusCode);
        Assert.Equal("no-store", issued.Headers.CacheControl?.ToString());
        Assert.Contains("no-cache", issued.Headers.Pragma.ToString());
        // The refresh token is missing too, yet 401 is expected and not 400: the client is judged
        // before the grant's own fields.
        using var wrong = new HttpRequestMessage(HttpMethod.Post, "/account/token") { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "refresh_token" }) };
        wrong.Headers.Authorization = new("Basic", Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("someone-else:")));
        var refused = await flow.Http.SendAsync(wrong);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.StartsWith("Basic", refused.Headers.WwwAuthenticate.ToString());
        // Known client, no grant type: invalid_request; another grant type: unsupported_grant_type.
        Assert.Equal("invalid_request", (string?)(await AccountFlow.JsonAsync(await flow.PostAsync("/account/token", new() { ["client_id"] = AccountFlow.Client }), HttpStatusCode.BadRequest))["error"]);
        // "password" is a grant type the standard knows, so the refusal shows that this service
        // does not offer it.
        Assert.Equal("unsupported_grant_type", (string?)(await AccountFlow.JsonAsync(await flow.PostAsync("/account/token",
            new() { ["client_id"] = AccountFlow.Client, ["grant_type"] = "password" }), HttpStatusCode.BadRequest))["error"]);
    }

    [Fact]
    public async Task Userinfo_refuses_with_www_authenticate_bearer_and_names_the_error_only_for_a_given_token()
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        using var flow = new AccountFlow(backend);

        var none = await flow.Http.GetAsync("/account/userinfo");
        Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        // Compared as a whole, so an added error attribute would fail the test: a request without
        // a token has made no mistake to name.
        Assert.Equal("Bearer realm=\"account\"", none.Headers.WwwAuthenticate.ToString());

        using var bad = new HttpRequestMessage(HttpMethod.Get, "/account/userinfo");
        bad.Headers.Authorization = new("Bearer", "not-a-token");
        var refused = await flow.Http.SendAsync(bad);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Contains("error=\"invalid_token\"", refused.Headers.WwwAuthenticate.ToString());
    }

    [Fact]
    public async Task A_spent_code_presented_again_revokes_the_tokens_it_gave()
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        using var flow = new AccountFlow(backend);
        await flow.SignUpAsync(Email, Password);
        var code = await flow.CodeAsync("/account/signin", flow.Form(Email, Password));
        var tokens = await AccountFlow.JsonAsync(await flow.ExchangeAsync(code));
        // Redeemed before the replay, so these tokens already exist when the revocation happens
        // and could be hit by one that reached too far.
        var other = await AccountFlow.JsonAsync(await flow.ExchangeAsync(await flow.CodeAsync("/account/signin", flow.Form(Email, Password))));

        var replay = await AccountFlow.JsonAsync(await flow.ExchangeAsync(code), HttpStatusCode.BadRequest);

        Assert.Equal("invalid_grant", (string?)replay["error"]);
        // Both tokens from the replayed code must be dead; a surviving refresh token could
        // otherwise fetch new access tokens.
        Assert.Equal(HttpStatusCode.Unauthorized, (await flow.UserInfoAsync((string)tokens["access_token"]!)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await flow.RefreshAsync((string)tokens["refresh_token"]!)).StatusCode);
        // Another sign-in of the same account is not touched.
        Assert.Equal(HttpStatusCode.OK, (await flow.UserInfoAsync((string)other["access_token"]!)).Status);
    }

    [Fact]
    public async Task An_address_without_an_account_is_slowed_down_exactly_as_one_with_an_account()
    {
        // Time moves only when the test advances it, so the Retry-After values of the two runs can
        // be compared exactly.
        var clock = new ManualClock();
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare, clock);
        using var flow = new AccountFlow(backend);
        await flow.SignUpAsync(Email, Password);

        // Sends six wrong passwords and notes what a caller can see of each answer: status,
        // Retry-After and error text. The "+2s" step only moves the clock and adds no entry.
        async Task<List<string>> Run(string email)
        {
            var seen = new List<string>();
            foreach (var step in new[] { "wrong-1", "wrong-2", "wrong-3", "wrong-4", "+2s", "wrong-5", "wrong-6" })
            {
                if (step == "+2s") { clock.Advance(TimeSpan.FromSeconds(2)); continue; }
                var answer = await flow.PostAsync("/account/signin", flow.Form(email, step + "-password"));
                // A dash marks a missing header, so a wait announced for one address and not for
                // the other shows up as a difference.
                var retry = answer.Headers.TryGetValues("Retry-After", out var values) ? values.Single() : "-";
                seen.Add($"{(int)answer.StatusCode} {retry} {AccountFlow.ErrorText(await answer.Content.ReadAsStringAsync())}");
            }
            return seen;
        }

        // The runs share one backend and one clock, one after the other, so the failures counted
        // for the first address must not slow the second.
        var known = await Run(Email);
        var unknown = await Run("nobody@example.org");
        Assert.Equal(known, unknown);
        // Without this, two runs that were never slowed down would be equal as well and the test
        // would prove nothing.
        Assert.Contains(known, s => s.StartsWith("429 ", StringComparison.Ordinal));
    }
}
