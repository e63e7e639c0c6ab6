/*
 * Parses scene and template files into ObjectNode trees and throws a ContentException at the first
 * problem, so a caller gets a whole tree or nothing. ReadScene and ReadTemplate check the
 * top-level keys and hand over to ReadObject, which calls itself for children and goes back
 * through ReadTemplate where an object names a template. ReadComponent finds types with
 * ComponentTypes and converts field values with ValueConverter. File and object path are passed
 * down through the calls purely to locate errors. Asset paths and object references are not looked
 * up here; ObjectBuilder does that on each build.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Soapwick.Engine;

/// <summary>
/// Reads scene files ({"objects": [...]}) and object template files ({"object": {...}}) into checked object nodes.
/// An object has "name", and optionally "tag", "active", "id", "position", "rotation" (Euler degrees),
/// "scale", "rect" (anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta), "template" (a template's resource
/// path to build this object from), "components" and "children". A component has "type", optionally "enabled",
/// and its fields by name. Anything unknown or of the wrong kind is reported with the file, object and field.
/// Safe to call on a worker thread: it touches no engine state.
/// </summary>
static class ContentReader
{
    static readonly HashSet<string> objectKeys = ["name", "tag", "active", "id", "position", "rotation", "scale", "rect", "template", "components", "children"];
    static readonly HashSet<string> rectKeys = ["anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta"];

    public static SceneData ReadScene(string sceneName, string file, ContentRoot content)
    {
        var json = ReadJson(file);
        CheckKeys(json, ["objects"], file, null);
        var roots = new List<ObjectNode>();
        // Roots start with an empty chain because a scene is not itself a template; the chain
        // grows as templates are entered.
        foreach (var o in RequireArray(json, "objects", file, null))
            roots.Add(ReadObject(o, parentPath: null, file, content, []));
        return new SceneData(sceneName, file, roots);
    }

    public static ObjectNode ReadTemplate(string file, ContentRoot content) => ReadTemplate(file, content, []);

    // The chain holds the template files being read around this one, so a template built from itself (directly or
    // through others) is reported instead of being read until the stack overflows.
    static ObjectNode ReadTemplate(string file, ContentRoot content, IReadOnlyList<string> chain)
    {
        // The full path is the identity used for cycle checks, so two spellings of a relative path
        // to one file still match.
        string full = Path.GetFullPath(file);
        int at = chain.ToList().IndexOf(full);
        // With A and B in the chain and A met again, the index is 0 and the message reads "A -> B
        // -> A". The error is charged to the last file in the chain, B, since its "template" key
        // closes the loop.
        if (at >= 0)
            throw new ContentException(chain[^1], null, "template",
                "templates build each other in a cycle: " + string.Join(" -> ", chain.Skip(at).Append(full)));
        var json = ReadJson(file);
        CheckKeys(json, ["object"], file, null);
        if (json["object"] is not JObject root) throw new ContentException(file, null, "object", "a template file needs one \"object\"");
        // Extending a copy of the chain keeps sibling objects apart: two of them may use the same
        // template without looking like a cycle.
        return ReadObject(root, parentPath: null, file, content, [.. chain, full]);
    }

    static JObject ReadJson(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (FileNotFoundException) { throw new ContentException(file, null, null, "file not found"); }
        catch (DirectoryNotFoundException) { throw new ContentException(file, null, null, "file not found"); }
        try
        {
            // A repeated key would otherwise silently replace the earlier one. With this setting
            // the parser throws a JsonReaderException, which is reported below with its line and
            // position.
            var token = JToken.Parse(text, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            return token as JObject ?? throw new ContentException(file, null, null, "the file must hold a JSON object");
        }
        catch (JsonReaderException ex)
        {
            throw new ContentException(file, null, null, $"not valid JSON (line {ex.LineNumber}, position {ex.LinePosition}): {ex.Message}");
        }
    }

    static ObjectNode ReadObject(JToken token, string? parentPath, string file, ContentRoot content, IReadOnlyList<string> chain)
    {
        if (token is not JObject o) throw new ContentException(file, parentPath, null, "an object must be a JSON object");
        // The name comes first because the object's path is made from it. Until then errors can
        // name just the parent, which is null for a root.
        if (o["name"] is not JValue { Type: JTokenType.String } nameToken)
            throw new ContentException(file, parentPath, "name", "every object needs a \"name\" text");
        string name = (string)nameToken!;
        // Paths join names with slashes, as in "Room/Lamp/Bulb". ObjectBuilder registers objects
        // under this text, so references in the file have to use the same form.
        string path = parentPath == null ? name : parentPath + "/" + name;
        CheckKeys(o, objectKeys, file, path);

        ObjectTemplate? template = null;
        if (o["template"] != null)
        {
            string templatePath = RequireString(o["template"]!, file, path, "template");
            string templateFile = content.TemplateFile(templatePath);
            // Checked before reading so that the error names the object holding the bad path, not
            // the missing template file.
            if (!File.Exists(templateFile)) throw new ContentException(file, path, "template", $"no object template at \"{templatePath}\"");
            template = new ObjectTemplate(ReadTemplate(templateFile, content, chain), templatePath);
        }

        // An absent key gives a C# null and so the default, but an explicit JSON null is a token
        // and fails the type check. Placement values left out stay null, which tells ObjectBuilder
        // to leave the object's or template's own value alone.
        var node = new ObjectNode
        {
            Name = name,
            Path = path,
            Tag = o["tag"] is { } tag ? RequireString(tag, file, path, "tag") : SceneObject.Untagged,
            Active = o["active"] is not { } active || RequireBool(active, file, path, "active"),
            Id = o["id"] is { } id ? RequireString(id, file, path, "id") : null,
            Position = o["position"] is { } p ? (Vector3)ValueConverter.Plain(p, typeof(Vector3), file, path, "position")! : null,
            Rotation = o["rotation"] is { } r ? (Quaternion)ValueConverter.Plain(r, typeof(Quaternion), file, path, "rotation")! : null,
            Scale = o["scale"] is { } s ? (Vector3)ValueConverter.Plain(s, typeof(Vector3), file, path, "scale")! : null,
            Rect = o["rect"] is { } rect ? ReadRect(rect, file, path) : null,
            Template = template,
        };
        if (o["components"] is { } components)
        {
            if (components is not JArray list) throw new ContentException(file, path, "components", "expected a list");
            foreach (var c in list) node.Components.Add(ReadComponent(c, file, path));
        }
        if (o["children"] is { } children)
        {
            if (children is not JArray list) throw new ContentException(file, path, "children", "expected a list");
            // Children belong to the same file, so they take the chain unchanged, while this
            // object's path becomes the front part of theirs.
            foreach (var c in list) node.Children.Add(ReadObject(c, path, file, content, chain));
        }
        return node;
    }

    static RectSpec ReadRect(JToken token, string file, string path)
    {
        if (token is not JObject o) throw new ContentException(file, path, "rect", "expected an object");
        CheckKeys(o, rectKeys, file, path, "rect.");
        // Returns null for an absent key, so a "rect" may give just some of its parts; errors show
        // the dotted name, such as "rect.pivot".
        Vector2? V(string key) => o[key] is { } t ? (Vector2)ValueConverter.Plain(t, typeof(Vector2), file, path, "rect." + key)! : null;
        return new RectSpec(V("anchorMin"), V("anchorMax"), V("pivot"), V("anchoredPosition"), V("sizeDelta"));
    }

    static ComponentNode ReadComponent(JToken token, string file, string path)
    {
        if (token is not JObject o) throw new ContentException(file, path, null, "a component must be a JSON object");
        string typeName = o["type"] is { } t ? RequireString(t, file, path, "type") : throw new ContentException(file, path, "type", "every component needs a \"type\"");
        Type? type;
        // Find returns null for an unknown name but throws for an ambiguous simple name. That
        // exception has no location, so it is wrapped in one that has.
        try { type = ComponentTypes.Find(typeName); }
        catch (InvalidOperationException ex) { throw new ContentException(file, path, "type", ex.Message); }
        if (type == null) throw new ContentException(file, path, "type", $"unknown component type \"{typeName}\"");
        // Covers types derived from Transform too, since the object's own keys already set the
        // transform.
        if (typeof(Transform).IsAssignableFrom(type)) throw new ContentException(file, path, "type", "transforms are given by \"position\", \"rotation\", \"scale\" and \"rect\"");

        var node = new ComponentNode { Type = type, Enabled = o["enabled"] is not { } e || RequireBool(e, file, path, typeName + ".enabled") };
        foreach (var prop in o.Properties())
        {
            // These two keys describe the component itself and were handled above. The remaining
            // keys have no fixed list to be checked against; each must match a settable member of
            // the type.
            if (prop.Name is "type" or "enabled") continue;
            string field = typeName + "." + prop.Name;
            var member = ValueConverter.FindMember(type, prop.Name)
                ?? throw new ContentException(file, path, field, $"{type.Name} has no settable field \"{prop.Name}\"");
            // Converting now makes a bad value fail at reading, before any object exists. The key
            // is stored as written in the file, so that build errors show the author's spelling.
            node.Fields.Add((member, ValueConverter.Convert(prop.Value, ValueConverter.MemberType(member), file, path, field), prop.Name));
        }
        return node;
    }

    /// <summary>
    /// The prefix goes into the reported field but not into the comparison: an unknown "foo" in a
    /// rect is reported as field "rect.foo".
    /// </summary>
    static void CheckKeys(JObject o, HashSet<string> allowed, string file, string? path, string prefix = "")
    {
        foreach (var p in o.Properties())
            if (!allowed.Contains(p.Name)) throw new ContentException(file, path, prefix + p.Name, $"unknown key \"{p.Name}\"");
    }

    /// <summary>
    /// A missing key and a value of another kind both end as null in the cast and give the same
    /// error; an empty list passes.
    /// </summary>
    static JArray RequireArray(JObject o, string key, string file, string? path) =>
        o[key] as JArray ?? throw new ContentException(file, path, key, "expected a list");

    /// <summary>
    /// Other kinds are not turned into text: the number 5 gives "expected a text, got integer 5".
    /// </summary>
    static string RequireString(JToken t, string file, string? path, string field) =>
        t.Type == JTokenType.String ? (string)t! : throw new ContentException(file, path, field, $"expected a text, got {t.Type.ToString().ToLowerInvariant()} {t.ToString(Formatting.None)}");

    static bool RequireBool(JToken t, string file, string? path, string field) =>
        t.Type == JTokenType.Boolean ? (bool)t : throw new ContentException(file, path, field, $"expected true or false, got {t.ToString(Formatting.None)}");
}
