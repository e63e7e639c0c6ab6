using Newtonsoft.Json.Linq;

namespace Quillon.NID;

/// <summary>The answer to a geo check: whether the account service is offered where the device is.</summary>
public sealed class NIDCheckGeoIPCallbackResult(bool available, string? countryCode, string? error)
{
    public bool available = available;
    public string? countryCode = countryCode;
    public string? error = error;

    public bool Available => available;
    public string? CountryCode => countryCode;
    public string? Exception => error;

    public static NIDCheckGeoIPCallbackResult FromJson(string json)
    {
        var o = JObject.Parse(json);
        return new NIDCheckGeoIPCallbackResult(o.Value<bool?>("available") ?? false, o.Value<string?>("countryCode"), o.Value<string?>("error"));
    }
}
