/*
 * Converts JSON tokens in two stages. Convert runs while a file is read: it sends self-contained
 * values to Plain at once and wraps asset paths, object references, lists and records in
 * ValueSpecs, which ObjectBuilder resolves on each build. FindMember, MemberType and SetMember are
 * the reflection side, used by reader and builder alike to match keys to fields and properties.
 * The registered conversions and the member cache are shared by all callers, so both are
 * concurrent dictionaries. Bad input ends in a ContentException that names file, object and field.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Soapwick.Engine;

/// <summary>
/// Turns JSON values of content files into field values: numbers, texts, booleans, enumerations by name,
/// vectors as [x, y(, z)], rotations as Euler degrees [x, y, z], colours as "#RRGGBB(AA)" or [r, g, b(, a)],
/// rectangles as [x, y, w, h], assets as resource paths, objects and components as references
/// ("#id", "./child/path" from the object itself, or a path from the file's top), lists, and records as objects.
/// </summary>
public static class ValueConverter
{
    /// <summary>A conversion for a field type the engine does not know, registered by the subsystem that owns the type.</summary>
    public delegate object? CustomConversion(JToken token, string where);

    /// <summary>
    /// Looked up by the exact field type before the built-in rules, so an entry here overrides
    /// them. An entry for a struct does not cover its nullable form.
    /// </summary>
    static readonly ConcurrentDictionary<Type, CustomConversion> custom = new();

    public static void Register(Type type, CustomConversion conversion) => custom[type] = conversion;

    internal static MemberInfo? FindMember(Type type, string key)
    {
        var members = SettableMembers(type);
        // An exact match wins over one that ignores case. With a field "speed" and a property
        // "Speed", the key "speed" picks the field and "Speed" the property, while "SPEED" takes
        // whichever is listed first.
        return members.FirstOrDefault(m => m.Name == key)
            ?? members.FirstOrDefault(m => string.Equals(m.Name, key, StringComparison.OrdinalIgnoreCase));
    }

    static readonly ConcurrentDictionary<Type, MemberInfo[]> membersCache = new();

    static MemberInfo[] SettableMembers(Type type) => membersCache.GetOrAdd(type, t =>
    {
        var list = new List<MemberInfo>();
        // Walks from the type itself up to its bases, so members of derived classes are listed
        // first. It stops at Component and Asset, which keeps the members those declare out of
        // reach of content files.
        for (var c = t; c != null && c != typeof(Component) && c != typeof(object) && c != typeof(Asset); c = c.BaseType)
        {
            // DeclaredOnly goes with the walk over the bases: reflection does not return a base
            // class's private fields through the derived type, and inherited public members would
            // be listed twice.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in c.GetFields(flags))
                if (!f.IsInitOnly && !f.Name.Contains('<') && (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) && !f.IsDefined(typeof(NonSerializedAttribute)))
                    list.Add(f);
            foreach (var p in c.GetProperties(flags))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                    list.Add(p);
        }
        return list.ToArray();
    });

    internal static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// A struct target must arrive boxed and stay in that box, or the change is lost.
    /// </summary>
    internal static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    internal static ValueSpec Convert(JToken token, Type type, string file, string path, string field)
    {
        // Tested before the null check so that Plain decides about null: it is accepted for a
        // string or a nullable number and refused for a plain int.
        if (custom.ContainsKey(type) || IsPlain(type)) return new PlainValue(Plain(token, type, file, path, field));
        if (token.Type == JTokenType.Null) return new PlainValue(null);
        // A text given for an interface field is a reference to an object whose component
        // implements it. Whether the target exists is not checked, because it may come later in
        // the file.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && token.Type == JTokenType.String))
            return new ObjectRefValue(type, Text(token, file, path, field));
        if (typeof(Asset).IsAssignableFrom(type))
            return new AssetValue(type, Text(token, file, path, field));
        var element = ElementType(type);
        if (element != null)
        {
            if (token is not JArray array) throw Fail(file, path, field, "expected a list", token);
            // ToList converts the items now, so a bad one fails while the file is read, under a
            // name such as "points[2]".
            var items = array.Select((t, i) => Convert(t, element, file, path, $"{field}[{i}]")).ToList();
            return new ListValue(type, element, items);
        }
        // The type must be one the builder can create without arguments: a struct, or a concrete
        // class with a public parameterless constructor.
        if (token is JObject obj && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null) && !type.IsAbstract)
        {
            var fields = new List<(MemberInfo, ValueSpec)>();
            foreach (var p in obj.Properties())
            {
                var member = FindMember(type, p.Name) ?? throw new ContentException(file, path, field + "." + p.Name, $"{type.Name} has no settable field \"{p.Name}\"");
                fields.Add((member, Convert(p.Value, MemberType(member), file, path, field + "." + p.Name)));
            }
            return new RecordValue(type, fields);
        }
        throw Fail(file, path, field, $"cannot set a {type.Name} from", token);
    }

    /// <summary>
    /// Arrays and List&lt;T&gt; itself count as lists; for other collection types this returns
    /// null.
    /// </summary>
    static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    static bool IsPlain(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
            || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
            || type == typeof(Color) || type == typeof(Rect);
    }

    /// <summary>
    /// Also called directly by ContentReader for positions, rotations, scales and rects, which are
    /// never references.
    /// </summary>
    internal static object? Plain(JToken token, Type type, string file, string? path, string field)
    {
        if (custom.TryGetValue(type, out var conversion))
        {
            // A conversion reports bad input by throwing a FormatException, which gets its
            // location here; other exceptions pass through unchanged.
            try { return conversion(token, field); }
            catch (FormatException ex) { throw new ContentException(file, path, field, ex.Message); }
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (token.Type == JTokenType.Null) return null;
            type = underlying;
        }
        if (type == typeof(string))
        {
            if (token.Type == JTokenType.Null) return null;
            return Text(token, file, path, field);
        }
        if (type == typeof(bool))
            return token.Type == JTokenType.Boolean ? (bool)token : throw Fail(file, path, field, "expected true or false, got", token);
        if (type.IsEnum)
        {
            if (token.Type == JTokenType.String && Enum.TryParse(type, (string)token!, ignoreCase: true, out var e)) return e;
            // The number is not checked against the defined names, so combined flags can be given
            // this way.
            if (token.Type == JTokenType.Integer) return Enum.ToObject(type, (long)token);
            throw Fail(file, path, field, $"expected one of {string.Join(", ", Enum.GetNames(type))}, got", token);
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            // Besides refusing texts such as "5", this makes sure the token is a JValue, as the
            // cast below needs.
            if (token.Type is not (JTokenType.Integer or JTokenType.Float)) throw Fail(file, path, field, "expected a number, got", token);
            // A fraction given for an integer type is rounded, halves to the even neighbour: 2.5
            // becomes 2 and 3.5 becomes 4. A value beyond the type's range, such as 300 for a
            // byte, is reported.
            try { return System.Convert.ChangeType(((JValue)token).Value, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw Fail(file, path, field, $"number out of range for {type.Name}:", token); }
        }
        if (type == typeof(Color))
        {
            if (token.Type == JTokenType.String)
                return Color.TryParseHtml((string)token!, out var c) ? c : throw Fail(file, path, field, "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got", token);
            var f = Numbers(token, 3, 4, file, path, field);
            // Without a fourth number the colour is opaque.
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        if (type == typeof(Vector2)) { var f = Numbers(token, 2, 2, file, path, field); return new Vector2(f[0], f[1]); }
        // Two numbers are enough: [4, 5] gives (4, 5, 0).
        if (type == typeof(Vector3)) { var f = Numbers(token, 2, 3, file, path, field); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f); }
        if (type == typeof(Vector4)) { var f = Numbers(token, 4, 4, file, path, field); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Numbers(token, 4, 4, file, path, field); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            var f = Numbers(token, 1, 3, file, path, field);
            // A single number turns about z, so [90] means Euler(0, 0, 90); with two numbers they
            // are x and y, and z is 0.
            return f.Length == 1 ? Angles.Euler(0, 0, f[0]) : Angles.Euler(f[0], f[1], f.Length > 2 ? f[2] : 0f);
        }
        throw Fail(file, path, field, $"cannot set a {type.Name} from", token);
    }

    /// <summary>
    /// Both bounds are inclusive. One item that is not a number fails the whole list, and the error
    /// shows the expected count as "4" or "2 to 3".
    /// </summary>
    static float[] Numbers(JToken token, int min, int max, string file, string? path, string field)
    {
        if (token is JArray a && a.Count >= min && a.Count <= max && a.All(t => t.Type is JTokenType.Integer or JTokenType.Float))
            return a.Select(t => (float)t).ToArray();
        string count = min == max ? $"{min}" : $"{min} to {max}";
        throw Fail(file, path, field, $"expected a list of {count} numbers, got", token);
    }

    static string Text(JToken token, string file, string? path, string field) =>
        token.Type == JTokenType.String ? (string)token! : throw Fail(file, path, field, "expected a text, got", token);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// an expression and the compiler sees that the path ends there.
    /// </summary>
    static ContentException Fail(string file, string? path, string field, string problem, JToken token) =>
        new(file, path, field, $"{problem} {token.ToString(Formatting.None)}");
}
