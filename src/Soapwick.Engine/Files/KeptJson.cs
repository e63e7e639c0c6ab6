using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Soapwick.Engine;

/// <summary>
/// Strict readers of values in a kept JSON file: the wrong type or a value out of range throws
/// <see cref="InvalidDataException"/> naming the field, so <see cref="KeptFile"/> moves the file aside instead of the
/// reader quietly turning a number into a name or wrapping a large number round.
/// </summary>
public static class KeptJson
{
    /// <summary>Parses a whole document; dates stay text, so a reader gets back exactly what was written.</summary>
    public static JToken Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = 64 };
        var token = JToken.ReadFrom(reader);
        if (reader.Read() && reader.TokenType != JsonToken.Comment) throw new InvalidDataException("text after the end of the document");
        return token;
    }

    public static JObject ParseObject(string text) =>
        Parse(text) as JObject ?? throw new InvalidDataException("the document is not a JSON object");

    public static string String(JToken? token, string field) =>
        token is JValue { Type: JTokenType.String, Value: string s } ? s : throw Wrong(field, "a text", token);

    public static string? OptionalString(JToken? token, string field) =>
        token is null || token.Type == JTokenType.Null ? null : String(token, field);

    public static int Int(JToken? token, string field)
    {
        if (token is JValue { Type: JTokenType.Integer } v)
        {
            if (v.Value is long l && l is >= int.MinValue and <= int.MaxValue) return (int)l;
            throw new InvalidDataException($"\"{field}\" is {v} (beyond the range of an integer)");
        }
        throw Wrong(field, "an integer", token);
    }

    public static int? OptionalInt(JToken? token, string field) =>
        token is null || token.Type == JTokenType.Null ? null : Int(token, field);

    public static bool? OptionalBool(JToken? token, string field) =>
        token is null || token.Type == JTokenType.Null ? null
        : token is JValue { Type: JTokenType.Boolean, Value: bool b } ? b : throw Wrong(field, "true or false", token);

    public static double Number(JToken? token, string field) =>
        token is JValue { Type: JTokenType.Integer or JTokenType.Float } v && v.Value is IConvertible c
            ? c.ToDouble(System.Globalization.CultureInfo.InvariantCulture) : throw Wrong(field, "a number", token);

    public static JArray? OptionalArray(JToken? token, string field) =>
        token is null || token.Type == JTokenType.Null ? null : token as JArray ?? throw Wrong(field, "a list", token);

    public static JObject Object(JToken? token, string field) => token as JObject ?? throw Wrong(field, "an object", token);

    static InvalidDataException Wrong(string field, string expected, JToken? token) =>
        new($"\"{field}\" should be {expected}, not {(token is null ? "missing" : token.Type.ToString().ToLowerInvariant())}");
}
