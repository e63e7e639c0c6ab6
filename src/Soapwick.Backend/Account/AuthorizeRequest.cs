namespace Soapwick.Backend.Account;

/// <summary>What a sign-in or sign-up page was opened for: the app build, where to send the code back (a loopback
/// address of the app), the app's <c>state</c> and its PKCE challenge. Carried through the page's form unchanged.</summary>
public sealed record AuthorizeRequest(string ClientId, string RedirectUri, string State, string CodeChallenge, string CodeChallengeMethod)
{
    /// <summary>Null when the request may be served; otherwise why not. The redirect address must be a loopback one
    /// (http, 127.0.0.1 or [::1], any port), so a code is never sent to another machine.</summary>
    public string? Problem(AccountSettings settings)
    {
        if (!settings.Clients.Contains(ClientId)) return "unknown client_id";
        if (!IsLoopbackRedirect(RedirectUri)) return "redirect_uri must be http://127.0.0.1:PORT/...";
        if (State.Length is 0 or > 256) return "state is missing or too long";
        if (CodeChallengeMethod != "S256") return "code_challenge_method must be S256";
        if (CodeChallenge.Length != 43 || !CodeChallenge.All(Secrets.IsUnreserved)) return "code_challenge is not an S256 challenge";
        return null;
    }

    public static bool IsLoopbackRedirect(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.IsLoopback
        && (u.Host == "127.0.0.1" || u.Host == "[::1]") && u.UserInfo.Length == 0 && u.Fragment.Length == 0
        && !u.IsDefaultPort;

    /// <summary>The redirect address with the code and the state added to its query.</summary>
    public string RedirectWith(string code) =>
        RedirectUri + (RedirectUri.Contains('?') ? "&" : "?") + "code=" + Uri.EscapeDataString(code) + "&state=" + Uri.EscapeDataString(State);
}
