using System.Text.Json.Serialization;

namespace Soapwick.Backend.Account;

// The account service's JSON answers (the token answer's members are those of RFC 6749 §5.1).

sealed record TokenAnswer(string AccessToken, string TokenType, long ExpiresIn, string RefreshToken, long UserId, string Email)
{
    public static TokenAnswer Of(TokenSet t) => new(t.AccessToken, "Bearer", t.ExpiresIn, t.RefreshToken, t.UserId, t.Email);
}

sealed record UserInfo(long UserId, string Email);

sealed record ProfileTicket(string Ticket);

/// <summary>Whether accounts are offered in a country; the app reads <c>countryCode</c> in camel case.</summary>
sealed record GeoAnswer(bool Available, [property: JsonPropertyName("countryCode")] string CountryCode, string Error);
