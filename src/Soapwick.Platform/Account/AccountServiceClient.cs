/*
 * Builds the browser page addresses and sends the HTTP requests of the account sign-in.
 * AccountSession opens the AuthorizeUrl page, trades the returned code for tokens with
 * ExchangeCodeAsync and later renews them with RefreshAsync. The requests go through SendAsync,
 * which returns the parsed JSON or turns the failure into an AccountCallException. The client
 * stores no tokens; callers pass them in and keep the results.
 */
using System.Net;
using System.Net.Http.Headers;
using Newtonsoft.Json.Linq;

namespace Soapwick.Platform;

/// <summary>The SDK's calls to the account service. Every failure comes back as an <see cref="AccountCallException"/>
/// whose text names what went wrong and never a token.</summary>
public sealed class AccountServiceClient(string? baseUrl, string clientId, HttpClient http)
{
    public bool IsConfigured => !string.IsNullOrEmpty(baseUrl);

    /// <summary>
    /// Trailing slashes go because the appended paths begin with one. Without a configured address
    /// this throws before a request is sent.
    /// </summary>
    public string BaseUrl => IsConfigured ? baseUrl!.TrimEnd('/') : throw new AccountCallException("no account service is configured", rejected: false);
    public string ClientId => clientId;

    /// <summary>
    /// Only the challenge and state travel through the browser; the verifier stays with the caller
    /// until ExchangeCodeAsync. Values are escaped because a redirect address contains reserved
    /// characters such as ":" and "/".
    /// </summary>
    public string AuthorizeUrl(string redirectUri, Pkce secrets, bool signUp, string lang) =>
        BaseUrl + "/account/authorize?response_type=code&client_id=" + Uri.EscapeDataString(clientId) + "&redirect_uri=" + Uri.EscapeDataString(redirectUri)
        + "&state=" + Uri.EscapeDataString(secrets.State) + "&code_challenge=" + Uri.EscapeDataString(secrets.Challenge)
        + "&code_challenge_method=S256&screen=" + (signUp ? "signup" : "signin") + "&lang=" + Uri.EscapeDataString(lang);

    public string ProfileUrl(string ticket, string lang) =>
        BaseUrl + "/account/profile?ticket=" + Uri.EscapeDataString(ticket) + "&lang=" + Uri.EscapeDataString(lang);

    /// <summary>
    /// The verifier must come from the same Pkce, and the redirect address must be the same, as in
    /// the AuthorizeUrl call that led to this code.
    /// </summary>
    public Task<AccountTokens> ExchangeCodeAsync(string code, string verifier, string redirectUri, CancellationToken ct) =>
        TokenAsync(new() { ["grant_type"] = "authorization_code", ["code"] = code, ["code_verifier"] = verifier, ["redirect_uri"] = redirectUri, ["client_id"] = clientId }, ct);

    public Task<AccountTokens> RefreshAsync(string refreshToken, CancellationToken ct) =>
        TokenAsync(new() { ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken, ["client_id"] = clientId }, ct);

    async Task<AccountTokens> TokenAsync(Dictionary<string, string> form, CancellationToken ct)
    {
        var json = await SendAsync(new HttpRequestMessage(HttpMethod.Post, BaseUrl + "/account/token") { Content = new FormUrlEncodedContent(form) }, ct);
        // The lifetime in seconds becomes an absolute UTC time: 3600 means one hour from now. A
        // missing lifetime counts as 0, so AccountSession refreshes at the next use.
        return new AccountTokens((string?)json["access_token"] ?? "", (string?)json["refresh_token"] ?? "",
            DateTimeOffset.UtcNow.AddSeconds((double?)json["expires_in"] ?? 0), (long?)json["user_id"] ?? 0, (string?)json["email"] ?? "");
    }

    public async Task LogoutAsync(string refreshToken, CancellationToken ct) =>
        await SendAsync(new HttpRequestMessage(HttpMethod.Post, BaseUrl + "/account/logout")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["refresh_token"] = refreshToken }),
        }, ct);

    public Task<JObject> UserInfoAsync(string accessToken, CancellationToken ct) =>
        SendAsync(Bearer(HttpMethod.Get, "/account/userinfo", accessToken), ct);

    /// <summary>
    /// An answer without a ticket says nothing against the token, so it is not marked as rejected.
    /// </summary>
    public async Task<string> ProfileTicketAsync(string accessToken, CancellationToken ct) =>
        (string?)(await SendAsync(Bearer(HttpMethod.Post, "/account/profile-ticket", accessToken), ct))["ticket"]
        ?? throw new AccountCallException("the service gave no profile ticket", rejected: false);

    public Task<JObject> GeoAsync(string country, CancellationToken ct) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, BaseUrl + "/account/geo?country=" + Uri.EscapeDataString(country)), ct);

    HttpRequestMessage Bearer(HttpMethod method, string path, string token)
    {
        var request = new HttpRequestMessage(method, BaseUrl + path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    async Task<JObject> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // The request and its content are disposed here, so each call needs a new message.
        using (request)
        {
            // HttpClient reports its own timeout as a TaskCanceledException; the filter below
            // translates only that, and a cancellation by the caller passes through unchanged.
            HttpResponseMessage answer;
            try { answer = await http.SendAsync(request, ct); }
            catch (HttpRequestException ex) { throw new AccountCallException("the account service cannot be reached: " + ex.Message, rejected: false); }
            catch (TaskCanceledException) when (!ct.IsCancellationRequested) { throw new AccountCallException("the account service did not answer in time", rejected: false); }
            using (answer)
            {
                // The body is parsed before the status is checked, because refusals carry JSON
                // too. A 502 with an HTML page therefore ends as "without JSON".
                var text = await answer.Content.ReadAsStringAsync(ct);
                JObject json;
                try { json = JObject.Parse(text); }
                catch (Newtonsoft.Json.JsonReaderException) { throw new AccountCallException($"the account service answered {(int)answer.StatusCode} without JSON", rejected: false); }
                if (answer.IsSuccessStatusCode) return json;
                // 400 and 401 mean the service refused the grant or token itself; anything else may pass.
                bool rejected = answer.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.Unauthorized;
                // A 400 whose error is "invalid_grant" reads "(400 invalid_grant)" and is
                // rejected; a 503 is not.
                throw new AccountCallException($"the account service refused ({(int)answer.StatusCode} {(string?)json["error"]})", rejected);
            }
        }
    }
}

/// <summary>A failed account call. <see cref="Rejected"/>: the service itself refused the token or grant (the
/// sign-in is over), as opposed to a network or server trouble that may pass.</summary>
public sealed class AccountCallException(string message, bool rejected) : Exception(message)
{
    /// <summary>
    /// AccountSession drops its tokens and deletes their file when a refresh fails with this true,
    /// so a passing trouble must leave it false.
    /// </summary>
    public bool Rejected => rejected;
}
