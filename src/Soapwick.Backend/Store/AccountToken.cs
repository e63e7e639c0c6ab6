namespace Soapwick.Backend.Store;

/// <summary>
/// One issued secret of the account service, kept only as the SHA-256 of its text: an authorisation code, an access
/// token, a refresh token or a profile ticket (<see cref="Kind"/>). Refresh tokens of one sign-in share a
/// <see cref="Family"/>, so presenting a rotated one can end the whole sign-in. <see cref="Data"/> holds what a code
/// was issued for (redirect address, PKCE challenge) as JSON.
/// </summary>
public sealed record AccountToken(string TokenHash, string Kind, long AccountId, string ClientId, string Family,
    DateTimeOffset ExpiresAt, bool Revoked, string Data = "{}")
{
    public const string Code = "code";
    public const string Access = "access";
    public const string Refresh = "refresh";
    public const string Ticket = "ticket";
}
