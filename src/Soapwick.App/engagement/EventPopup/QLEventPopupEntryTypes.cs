using Newtonsoft.Json.Linq;

namespace Quillon.Util.EventPopup;

/// <summary>
/// The type each known field of an event entry must have. A value of another type makes its check fail or pass
/// on a default without saying so, so the entry would vanish (or show) with no word why: every such value is named
/// in a log line when the entries are evaluated.
/// </summary>
public static class QLEventPopupEntryTypes
{
    static readonly (string Path, JTokenType[] Types)[] Fields =
    [
        ("event_id", [JTokenType.String]),
        ("start_date", [JTokenType.String]),
        ("end_date", [JTokenType.String]),
        ("url", [JTokenType.String]),
        ("dialog", [JTokenType.Object]),
        ("dialog.type", [JTokenType.String]),
        ("dialog.title", [JTokenType.String]),
        ("dialog.message", [JTokenType.String]),
        ("dialog.ok_btn", [JTokenType.String]),
        ("dialog.close_btn", [JTokenType.String]),
        ("dialog.image", [JTokenType.Object]),
        ("dialog.image.url", [JTokenType.String]),
        ("dialog.ok_rect", [JTokenType.Array]),
        ("dialog.close_rect", [JTokenType.Array]),
        ("language", [JTokenType.Array]),
        ("expose", [JTokenType.Object]),
        ("expose.type", [JTokenType.String]),
        ("expose.value", [JTokenType.Integer]),
        ("condition", [JTokenType.Object]),
        ("condition.allowed_country", [JTokenType.Array]),
        ("condition.restricted_country", [JTokenType.Array]),
        ("condition.installed", [JTokenType.String]),
        ("condition.check_scheme", [JTokenType.String]),
    ];

    /// <summary>"field is a number, not a text" for each known field of <paramref name="entry"/> of the wrong type
    /// (and for items of its lists that are not texts or, in the tap areas, integers).</summary>
    public static List<string> Problems(JObject entry)
    {
        var problems = new List<string>();
        foreach (var (path, types) in Fields)
        {
            var token = entry.SelectToken(path, errorWhenNoMatch: false);
            if (token is null || token.Type == JTokenType.Null || types.Contains(token.Type)) continue;
            // A field under a field of the wrong type is already named by its parent.
            problems.Add($"\"{path}\" is {Name(token.Type)}, not {Name(types[0])}");
        }
        foreach (var (list, item) in new[] { ("language", JTokenType.String), ("condition.allowed_country", JTokenType.String),
                     ("condition.restricted_country", JTokenType.String), ("dialog.ok_rect", JTokenType.Integer), ("dialog.close_rect", JTokenType.Integer) })
            if (entry.SelectToken(list, errorWhenNoMatch: false) is JArray items && items.Any(i => i.Type != item))
                problems.Add($"\"{list}\" holds a value that is not {Name(item)}");
        return problems;
    }

    static string Name(JTokenType type) => type switch
    {
        JTokenType.String => "a text",
        JTokenType.Integer => "an integer",
        JTokenType.Float => "a number",
        JTokenType.Boolean => "true or false",
        JTokenType.Array => "a list",
        JTokenType.Object => "an object",
        _ => type.ToString().ToLowerInvariant(),
    };
}
