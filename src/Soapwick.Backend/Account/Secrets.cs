using System.Security.Cryptography;
using System.Text;

namespace Soapwick.Backend.Account;

/// <summary>Random secrets, their stored form and the PKCE check.</summary>
public static class Secrets
{
    /// <summary>256 random bits as URL-safe base64 without padding (43 characters).</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>What the store keeps of a secret: its SHA-256 in hex. A stolen store cannot be replayed.</summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The S256 challenge of a verifier: URL-safe base64 of its SHA-256.</summary>
    public static string Challenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    public static bool VerifierMatches(string verifier, string challenge)
    {
        // A verifier is 43 to 128 characters of the unreserved set.
        if (verifier.Length is < 43 or > 128 || !verifier.All(IsUnreserved)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Challenge(verifier)), Encoding.ASCII.GetBytes(challenge));
    }

    public static bool IsUnreserved(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~';

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
