/*
 * Holds a parsed animation: curves of keys, timed events, a length and a loop flag. Parse reads
 * the JSON and sends each entry to ParseCurve or ParseEvent, which bring the file's shorthand into
 * one form, so that sampling code sees sorted keys with their numbers filled in. Structural
 * mistakes stop the parse with a ContentException naming the file and the place, such as
 * curves[2].keys[0]. Whether a component or its member exists is not checked here, since that is
 * known only when AnimationBinding.Create meets a live object.
 */
using Newtonsoft.Json.Linq;

namespace Soapwick.Engine;

/// <summary>
/// Keyframed properties of an object and its descendants over time, read from <c>&lt;path&gt;.anim.json</c>:
/// <code>
/// {
///   "length": 1.0,                 // seconds; the last key's time when left out
///   "loop": false,
///   "curves": [
///     { "path": "", "property": "localPosition", "keys": [[0, [0, 0, 0]], [0.5, [1, 2]]] },
///     { "path": "Arm", "property": "localEulerAngles", "keys": [[0, 0], [0.5, 90]] },    // one number: about z
///     { "property": "localScale", "keys": [[0, [1, 1, 1]], [0.2, [1.2, 1.2, 1]]] },
///     { "property": "color", "keys": [[0, "#FFFFFF"], [1, [1, 1, 1, 0]]] },           // the sprite renderer's
///     { "property": "alpha", "keys": [[0, 1], [1, 0]] },
///     { "property": "sprite", "keys": [[0, "images/open"], [0.1, "images/shut"]] },     // resource paths, held
///     { "path": "Sparkle", "property": "active", "keys": [[0, false], [0.3, true]] },   // held
///     { "component": "Image", "property": "Color", "keys": [[0, "#FF0000"]] },          // any component by type name
///     { "component": "Image", "property": "Color.a", "keys": [[0, 1], [1, 0]] },        // one colour channel: alpha
///     { "property": "localPosition", "interpolation": "hold", "keys": [...] }           // jump at keys
///   ],
///   "events": [
///     { "time": 0.5, "method": "EventDisable", "object": "Sparkle" },   // path from the animator's object
///     { "time": 0.9, "method": "EventPlaySound", "asset": "sounds/pop" },
///     { "time": 1.0, "method": "Done", "string": "x" }                  // or "float": 1.5, "int": 3, or no argument
///   ]
/// }
/// </code>
/// Numbers blend linearly between keys; flags, sprites and texts hold until the next key. Before the first key
/// the first key's value applies, after the last the last's.
/// </summary>
public sealed class AnimationClip : Asset
{
    public AnimationClip(IReadOnlyList<AnimationCurve> curves, IReadOnlyList<AnimationEvent> events, float length, bool loop)
    {
        Curves = curves;
        // OrderBy is stable, so events at the same time keep the order in which they were given.
        Events = events.OrderBy(e => e.Time).ToArray();
        Length = length;
        Loop = loop;
    }

    public IReadOnlyList<AnimationCurve> Curves { get; }
    public IReadOnlyList<AnimationEvent> Events { get; }
    /// <summary>Seconds of one play.</summary>
    public float Length { get; }
    public bool Loop { get; }

    public const string Extension = ".anim.json";

    /// <summary>
    /// Looked up without regard to case, and only for curves that name no component. Both
    /// localRotation and localEulerAngles mean Euler angles.
    /// </summary>
    static readonly Dictionary<string, AnimatedProperty> builtIn = new(StringComparer.OrdinalIgnoreCase)
    {
        ["localPosition"] = AnimatedProperty.LocalPosition,
        ["localEulerAngles"] = AnimatedProperty.LocalEulerAngles,
        ["localRotation"] = AnimatedProperty.LocalEulerAngles,
        ["localScale"] = AnimatedProperty.LocalScale,
        ["color"] = AnimatedProperty.SpriteColor,
        ["alpha"] = AnimatedProperty.SpriteAlpha,
        ["sprite"] = AnimatedProperty.Sprite,
        ["active"] = AnimatedProperty.Active,
    };

    public static AnimationClip Parse(string json, string file)
    {
        JObject root;
        // Syntax errors are rethrown as ContentException, so callers get the same exception type
        // as for wrong content, with the file named.
        try { root = JObject.Parse(json); }
        catch (Newtonsoft.Json.JsonException ex) { throw new ContentException(file, null, "", ex.Message); }

        var curves = new List<AnimationCurve>();
        if (root["curves"] is JArray cs)
            for (int i = 0; i < cs.Count; i++)
                curves.Add(ParseCurve(cs[i] as JObject ?? throw new ContentException(file, null, $"curves[{i}]", "expected an object"), file, $"curves[{i}]"));

        var events = new List<AnimationEvent>();
        if (root["events"] is JArray es)
            for (int i = 0; i < es.Count; i++)
                events.Add(ParseEvent(es[i] as JObject ?? throw new ContentException(file, null, $"events[{i}]", "expected an object"), file, $"events[{i}]"));

        // Events count as well as keys: with the last key at 0.5 and an event at 0.9 the length
        // becomes 0.9. A clip with neither gets 0.
        float lastKey = curves.SelectMany(c => c.Keys).Select(k => k.Time).Concat(events.Select(e => e.Time)).DefaultIfEmpty(0f).Max();
        // Only a JSON number is accepted; a quoted "2" is ignored and the last time is used
        // instead.
        float length = root["length"] is { Type: JTokenType.Integer or JTokenType.Float } l ? (float)l : lastKey;
        // Only a JSON true turns looping on; 1 or "true" leaves it off.
        bool loop = root["loop"]?.Type == JTokenType.Boolean && (bool)root["loop"]!;
        return new AnimationClip(curves, events, Math.Max(0f, length), loop);
    }

    static AnimationCurve ParseCurve(JObject o, string file, string where)
    {
        string path = (string?)o["path"] ?? "";
        string property = (string?)o["property"] ?? throw new ContentException(file, null, where, "a curve needs a \"property\"");
        string? component = (string?)o["component"];
        // Any other interpolation text is ignored and the curve blends.
        bool held = string.Equals((string?)o["interpolation"], "hold", StringComparison.OrdinalIgnoreCase);
        AnimatedProperty kind;
        string? member = null;
        bool alphaOnly = false;
        if (component != null)
        {
            // With a component given, the name is taken as that component's member even if it
            // matches a built-in one, so "color" here does not mean the sprite renderer's colour.
            kind = AnimatedProperty.Member;
            member = property;
            // "Color.a" becomes member "Color" with only alpha keyed. The binding later insists
            // that such a member really is a colour.
            if (member.EndsWith(".a", StringComparison.OrdinalIgnoreCase)) { member = member[..^2]; alphaOnly = true; }
        }
        else if (!builtIn.TryGetValue(property, out kind))
            throw new ContentException(file, null, where, $"unknown property \"{property}\" (known: {string.Join(", ", builtIn.Keys)}, or give a \"component\")");
        // A path or a flag has no value in between, so these are held whatever "interpolation"
        // says.
        if (kind is AnimatedProperty.Sprite or AnimatedProperty.Active) held = true;

        if (o["keys"] is not JArray keys || keys.Count == 0) throw new ContentException(file, null, where, "a curve needs at least one key [time, value]");
        var list = new List<AnimationKey>();
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] is not JArray { Count: 2 } pair || pair[0].Type is not (JTokenType.Integer or JTokenType.Float))
                throw new ContentException(file, null, $"{where}.keys[{i}]", "expected [time, value]");
            float time = (float)pair[0];
            var value = pair[1];
            float[]? numbers = null;
            object? heldValue = null;
            switch (value.Type)
            {
                case JTokenType.Integer or JTokenType.Float: numbers = [(float)value]; break;
                // Stored both ways because a component member's type is not known yet: a bool
                // member takes the flag, while a float member can use 1 or 0.
                case JTokenType.Boolean: heldValue = (bool)value; numbers = [(bool)value ? 1f : 0f]; break;
                case JTokenType.Array when value.All(t => t.Type is JTokenType.Integer or JTokenType.Float):
                    numbers = value.Select(t => (float)t).ToArray(); break;
                case JTokenType.String:
                {
                    var text = (string)value!;
                    heldValue = text;
                    // The text stays in heldValue even when it parses as a colour, so a member of
                    // type string keyed with "#FF0000" still receives the text. Alpha-only curves
                    // are left out, as their first number would be red instead of alpha.
                    if ((kind == AnimatedProperty.SpriteColor || (kind == AnimatedProperty.Member && !alphaOnly)) && Color.TryParseHtml(text, out var c))
                        numbers = [c.R, c.G, c.B, c.A];
                    break;
                }
                // Null is kept as a key with neither numbers nor held value. On a sprite curve it
                // clears the sprite; the check below refuses it for the kinds that need numbers.
                case JTokenType.Null: break;
                default: throw new ContentException(file, null, $"{where}.keys[{i}]", $"cannot key the value {value}");
            }
            // The "or" list is one pattern, so the null test applies to all the kinds in it. The
            // lines below and SampleNumbers rely on this when they use the numbers without
            // checking.
            if (kind is AnimatedProperty.LocalPosition or AnimatedProperty.LocalEulerAngles or AnimatedProperty.LocalScale or AnimatedProperty.SpriteColor or AnimatedProperty.SpriteAlpha && numbers == null)
                throw new ContentException(file, null, $"{where}.keys[{i}]", $"\"{property}\" needs numbers, got {value}");
            // A single angle turns about z: 90 becomes [0, 0, 90]. Without this, sampling would
            // read it as x.
            if (kind == AnimatedProperty.LocalEulerAngles && numbers!.Length == 1) numbers = [0, 0, numbers[0]];
            // Sampling fills missing numbers with 0, which would flatten z, so [1.2, 1.2] becomes
            // [1.2, 1.2, 1]. A two-number position needs no such step, as z 0 is what it gets.
            if (kind == AnimatedProperty.LocalScale && numbers!.Length == 2) numbers = [numbers[0], numbers[1], 1];
            // Three numbers mean an opaque colour; a missing alpha would otherwise be sampled as 0
            // and hide the sprite.
            if (kind == AnimatedProperty.SpriteColor && numbers!.Length == 3) numbers = [numbers[0], numbers[1], numbers[2], 1];
            list.Add(new AnimationKey(time, numbers, heldValue));
        }
        // The curve searches its keys from the front and takes the first and last as its limits,
        // so they must ascend; the file may list them in any order.
        list.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new AnimationCurve(path, kind, component, member, alphaOnly, held, list.ToArray());
    }

    static AnimationEvent ParseEvent(JObject o, string file, string where)
    {
        if (o["time"] is not { Type: JTokenType.Integer or JTokenType.Float } t) throw new ContentException(file, null, where, "an event needs a \"time\"");
        string method = (string?)o["method"] ?? throw new ContentException(file, null, where, "an event needs a \"method\"");
        // An event carries one argument at most. If several are given, the first in this order
        // wins: string, float, int, object, asset.
        if (o["string"] is { } s) return new(t.Value<float>(), method, AnimationEventArgument.String, (string?)s, 0);
        if (o["float"] is { } f) return new(t.Value<float>(), method, AnimationEventArgument.Float, null, (float)f);
        // Shares the numeric slot with "float"; the argument kind tells the two apart.
        if (o["int"] is { } n) return new(t.Value<float>(), method, AnimationEventArgument.Int, null, (int)n);
        // A null object becomes the empty path.
        if (o["object"] is { } obj) return new(t.Value<float>(), method, AnimationEventArgument.Object, (string?)obj ?? "", 0);
        if (o["asset"] is { } a) return new(t.Value<float>(), method, AnimationEventArgument.Asset, (string?)a, 0);
        return new(t.Value<float>(), method, AnimationEventArgument.None, null, 0);
    }
}
