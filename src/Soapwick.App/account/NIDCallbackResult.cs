using Newtonsoft.Json.Linq;

namespace Quillon.NID;

/// <summary>The answer to an account request. A member missing from the JSON keeps its default (false, null).</summary>
public sealed class NIDCallbackResult(bool success, string? accessToken, string? responseText, string? error)
{
    public bool success = success;
    public string? accessToken = accessToken;
    public string? responseText = responseText;
    public string? error = error;

    public bool Success => success;
    public string? AccessToken => accessToken;
    public string? ResponseText => responseText;
    public string? Error => error;

    /// <summary>Throws on text that is not a JSON object (or a member of the wrong type), so the caller keeps the
    /// request's callback for a proper answer.</summary>
    public static NIDCallbackResult FromJson(string json)
    {
        var o = JObject.Parse(json);
        return new NIDCallbackResult(o.Value<bool?>("success") ?? false, o.Value<string?>("accessToken"),
            o.Value<string?>("responseText"), o.Value<string?>("error"));
    }
}
