/*
 * Turns the raw bytes of a posted event batch into a typed source and a list of entries. Parse
 * decodes the bytes, strips the prefix, reads the JSON through ParseObject, then checks the device
 * facts before the events. The first failed check ends it with null and a reason, so a batch is
 * taken whole or not at all.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Collection;

/// <summary>
/// The collection server's form body: <c>data=</c> followed by a JSON object of device facts and a <c>"log"</c>
/// array of events. The app sends the JSON without percent-encoding; an encoded body is accepted too.
/// </summary>
public static class EventLogForm
{
    // Stored text is data, never put into a page, so keep '&', '+' and Korean readable instead of \u escapes.
    static readonly JsonSerializerOptions StoredForm = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Each must be present as a string, though an empty one passes.
    /// </summary>
    static readonly string[] SourceKeys = ["cms_id", "lang", "country", "os", "os_ver", "id", "device", "app_ver", "app_id", "variant"];

    public sealed record Parsed(EventLogSource Source, IReadOnlyList<EventLogEntry> Entries);

    /// <summary>The batch, or null with the reason in <paramref name="error"/>.</summary>
    public static Parsed? Parse(byte[] body, out string error)
    {
        const string prefix = "data=";
        string text;
        // Strict decoding throws on invalid bytes, where the default would quietly put replacement
        // characters into the stored text.
        try { text = new UTF8Encoding(false, true).GetString(body); }
        catch (DecoderFallbackException) { error = "the body is not UTF-8"; return null; }
        if (!text.StartsWith(prefix, StringComparison.Ordinal)) { error = "the body does not start with data="; return null; }
        var value = text[prefix.Length..];

        // The order matters: unescaping plain JSON would turn the "+" in "1+1" into a space. An
        // encoded object starts with %7B, which is not JSON, so the first try gives null and the
        // decoded text is parsed.
        var root = ParseObject(value) ?? ParseObject(Decode(value));
        if (root == null) { error = "data is not a JSON object"; return null; }

        var strings = new Dictionary<string, string>();
        foreach (var key in SourceKeys)
        {
            if (root[key] is not JsonValue v || v.GetValueKind() != JsonValueKind.String) { error = $"\"{key}\" is missing or not a string"; return null; }
            strings[key] = v.GetValue<string>();
        }
        if (root["timezone"] is not JsonValue tz || !tz.TryGetValue<long>(out var timezone)) { error = "\"timezone\" is missing or not a whole number"; return null; }
        if (root["log"] is not JsonArray log) { error = "\"log\" is missing or not an array"; return null; }

        var entries = new List<EventLogEntry>(log.Count);
        for (int i = 0; i < log.Count; i++)
        {
            if (log[i] is not JsonObject item) { error = $"log[{i}] is not an object"; return null; }
            if (StringMember(item, "event") is not { Length: > 0 } name) { error = $"log[{i}] has no \"event\""; return null; }
            // An empty time passes, and the text is not checked as a date.
            if (StringMember(item, "time") is not { } time) { error = $"log[{i}] has no \"time\""; return null; }
            string? logId = null;
            // An absent log_id and a JSON null both leave logId null; an empty text, a number or
            // more than 64 characters refuses the batch.
            if (item["log_id"] is not null)
            {
                if (StringMember(item, "log_id") is not { Length: > 0 and <= 64 } idText) { error = $"log[{i}] has a \"log_id\" that is not a short text"; return null; }
                logId = idText;
            }
            // What remains of {"event":"open","time":"1","page":3} is {"page":3}. Members are
            // cloned because a JsonNode can have only one parent, and adding one still attached to
            // item would throw.
            var data = new JsonObject();
            foreach (var (key, member) in item)
                if (key != "event" && key != "time" && key != "log_id") data[key] = member?.DeepClone();
            entries.Add(new EventLogEntry(name, time, data.ToJsonString(StoredForm), logId));
        }

        error = "";
        // Arguments go by position and all but timezone are strings, so a swapped pair would
        // compile and mix up the facts.
        var source = new EventLogSource(strings["cms_id"], strings["lang"], strings["country"], timezone, strings["os"],
            strings["os_ver"], strings["id"], strings["device"], strings["app_ver"], strings["app_id"], strings["variant"]);
        return new Parsed(source, entries);
    }

    static string? StringMember(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    // A member named twice is refused: which of the two was meant cannot be known.
    static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    static JsonObject? ParseObject(string? text)
    {
        if (text == null) return null;
        try { return JsonNode.Parse(text, documentOptions: Strict) as JsonObject; }
        catch (JsonException) { return null; }
    }

    static string? Decode(string value)
    {
        // '+' is replaced before unescaping so that an encoded plus survives: "a+b%2Bc" becomes "a
        // b+c".
        try { return Uri.UnescapeDataString(value.Replace('+', ' ')); }
        catch (UriFormatException) { return null; }
    }
}
