namespace Soapwick.Backend.Account;

/// <summary>What a sign-in or sign-up page was opened for: the app build, where to send the code back (a loopback
/// address of the app), the app's <c>state</c> and its PKCE challenge. Carried through the page's form unchanged.</summary>
public sealed record AuthorizeRequest(string ClientId, string RedirectUri, string State, string CodeChallenge, string CodeChallengeMethod)
{
    /// <summary>Null when the request may be served; otherwise why not (<see cref="Refusal"/> first, then
    /// <see cref="RequestError"/>).</summary>
    public string? Problem(AccountSettings settings) => Refusal(settings) ?? RequestError()?.Description;

    /// <summary>A problem the app cannot be told of through its redirect address, because that address cannot be trusted
    /// (an unknown client, or an address that is not one of this machine's): the browser is shown a page instead.</summary>
    public string? Refusal(AccountSettings settings)
    {
        if (!settings.Clients.Contains(ClientId)) return "unknown client_id";
        if (!IsLoopbackRedirect(RedirectUri)) return "redirect_uri must be http://127.0.0.1:PORT/...";
        return null;
    }

    /// <summary>A problem of the request itself, sent back to the app's redirect address as an "error" (RFC 6749
    /// §4.1.2.1; RFC 7636 §4.4.1 for the challenge).</summary>
    public (string Error, string Description)? RequestError(string? responseType = "code")
    {
        if (string.IsNullOrEmpty(responseType)) return ("invalid_request", "response_type is missing");
        if (responseType != "code") return ("unsupported_response_type", "only response_type=code is served");
        if (State.Length is 0 or > 256) return ("invalid_request", "state is missing or too long");
        if (CodeChallengeMethod != "S256") return ("invalid_request", "code_challenge_method must be S256");
        if (CodeChallenge.Length != 43 || !CodeChallenge.All(Secrets.IsUnreserved)) return ("invalid_request", "code_challenge is not an S256 challenge");
        return null;
    }

    /// <summary>An http address of 127.0.0.1 or [::1] on a port an app can listen on, without user, fragment, white
    /// space or control characters (which would break the redirect's header after a code was made).</summary>
    public static bool IsLoopbackRedirect(string uri) =>
        uri.Length <= 2048 && !uri.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))
        && Uri.TryCreate(uri, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.IsLoopback
        && (u.Host == "127.0.0.1" || u.Host == "[::1]") && u.UserInfo.Length == 0 && u.Fragment.Length == 0
        && !u.IsDefaultPort && u.Port is > 0 and <= 65535;

    /// <summary>The redirect address with the code and the state added to its query.</summary>
    public string RedirectWith(string code) =>
        RedirectUri + (RedirectUri.Contains('?') ? "&" : "?") + "code=" + Uri.EscapeDataString(code) + "&state=" + Uri.EscapeDataString(State);

    /// <summary>The redirect address with an error, its description and the state (when there is one) in its query.</summary>
    public string RedirectWithError(string error, string description) =>
        RedirectUri + (RedirectUri.Contains('?') ? "&" : "?") + "error=" + Uri.EscapeDataString(error)
        + "&error_description=" + Uri.EscapeDataString(description)
        + (State.Length is > 0 and <= 256 ? "&state=" + Uri.EscapeDataString(State) : "");
}
