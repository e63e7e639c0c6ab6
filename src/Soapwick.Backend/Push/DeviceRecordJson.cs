using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Push;

/// <summary>The push service's JSON device record. The app, device id and method are required; the other members
/// default to empty (a device without a messaging token yet still registers).</summary>
public static class DeviceRecordJson
{
    public static DeviceRecord? Parse(byte[] body, out string error)
    {
        JsonObject? o;
        // A member named twice is refused: which of the two was meant cannot be known.
        try { o = JsonNode.Parse(Encoding.UTF8.GetString(body), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject; }
        catch (JsonException) { o = null; }
        if (o == null) { error = "the body is not a JSON object"; return null; }

        string? Text(string key, out bool bad)
        {
            bad = false;
            var node = o[key];
            if (node == null) return null;
            if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
            bad = true;
            return null;
        }

        var values = new Dictionary<string, string>();
        foreach (var key in new[] { "method", "appname", "appversion", "deviceuid", "devicetoken", "devicename",
                                    "devicemodel", "deviceversion", "language", "country", "status" })
        {
            var value = Text(key, out var bad);
            if (bad) { error = $"\"{key}\" is not a string"; return null; }
            values[key] = value ?? "";
        }
        foreach (var key in new[] { "method", "appname", "deviceuid" })
            if (values[key].Length == 0) { error = $"\"{key}\" is missing"; return null; }

        long timezone = 0;
        if (o["timezone"] is { } tz && !(tz is JsonValue tv && tv.TryGetValue(out timezone)))
        { error = "\"timezone\" is not a whole number"; return null; }

        error = "";
        return new DeviceRecord(values["method"], values["appname"], values["appversion"], values["deviceuid"],
            values["devicetoken"], values["devicename"], values["devicemodel"], values["deviceversion"],
            values["language"], timezone, values["country"], values["status"]);
    }
}
