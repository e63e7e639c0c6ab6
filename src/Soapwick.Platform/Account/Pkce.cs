using System.Security.Cryptography;
using System.Text;

namespace Soapwick.Platform;

/// <summary>The secrets of one sign-in: a PKCE verifier with its S256 challenge, and the state the answer must echo.</summary>
public sealed class Pkce
{
    public string Verifier { get; } = Base64Url(RandomNumberGenerator.GetBytes(32));
    public string State { get; } = Base64Url(RandomNumberGenerator.GetBytes(16));
    public string Challenge => ChallengeOf(Verifier);

    public static string ChallengeOf(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>Compared in constant time, so an answer cannot learn the state one character at a time.</summary>
    public bool StateMatches(string? state) =>
        state != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(state), Encoding.UTF8.GetBytes(State));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
