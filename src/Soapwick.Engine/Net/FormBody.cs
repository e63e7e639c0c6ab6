using System.Net;

namespace Soapwick.Engine;

/// <summary>Builds application/x-www-form-urlencoded request bodies.</summary>
public static class FormBody
{
    public const string ContentType = "application/x-www-form-urlencoded";

    /// <summary>"a=1&amp;b=two+words", fields in the order given.</summary>
    public static string Encode(IEnumerable<KeyValuePair<string, string>> fields) =>
        string.Join('&', fields.Select(f => WebUtility.UrlEncode(f.Key) + "=" + WebUtility.UrlEncode(f.Value)));
}
