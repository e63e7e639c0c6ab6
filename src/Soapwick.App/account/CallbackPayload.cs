using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quillon.NID;

/// <summary>The message text of one answer: the request's identifier and the result as a JSON text of its own.</summary>
public sealed class CallbackPayload
{
    public string? identifier;
    public string? value;

    public string? Identifier => identifier;
    public string? Value => value;

    public static CallbackPayload FromJson(string json)
    {
        var o = JObject.Parse(json);
        return new CallbackPayload { identifier = o.Value<string?>("identifier"), value = o.Value<string?>("value") };
    }

    public string ToJson() => new JObject { ["identifier"] = identifier, ["value"] = value }.ToString(Formatting.None);

    public static string WrapValue(string identifier, string value) => new CallbackPayload { identifier = identifier, value = value }.ToJson();
}
