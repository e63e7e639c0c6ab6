using System.Security.Cryptography;
using System.Text;

namespace Soapwick.Backend.Messaging;

/// <summary>Device tokens: 256 random bits, URL-safe text. The store keeps only a token's SHA-256, so neither the
/// database nor a listing can hand a token out; a token that leaks from a device is the only way to act as it.</summary>
public static class MessagingTokens
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))).ToLowerInvariant();

    /// <summary>A dynamic link's code: 64 random bits, short enough to type.</summary>
    public static string NewLinkCode() => Base64Url(RandomNumberGenerator.GetBytes(8));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Topic names as the hosted client accepts them: letters, digits and -_.~%, up to 900 characters.</summary>
    public static bool IsValidTopic(string topic) =>
        topic.Length is > 0 and <= 900 && topic.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.' or '~' or '%');

    /// <summary>Dynamic link codes the service makes or an operator chooses: letters, digits, - and _, up to 64.</summary>
    public static bool IsValidLinkCode(string code) =>
        code.Length is > 0 and <= 64 && code.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_');
}
