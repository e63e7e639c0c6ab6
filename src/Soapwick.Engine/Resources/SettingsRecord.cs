using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Soapwick.Engine;

/// <summary>
/// A record of settings kept as a resource ("&lt;path&gt;.asset.json"): a JSON object of field values for the
/// requested record type, optionally with "type" naming it so a record cannot be read as the wrong kind.
/// </summary>
public abstract class SettingsRecord : Asset
{
    internal static Asset? Load(Type requested, string file, string resourcePath)
    {
        if (requested.IsAbstract) throw new ContentException(file, null, null, $"settings records are loaded as a concrete type, not {requested.Name}");
        JObject json;
        try { json = JObject.Parse(File.ReadAllText(file)); }
        catch (JsonReaderException ex) { throw new ContentException(file, null, null, $"not valid JSON: {ex.Message}"); }
        if (json["type"] is { } t && (string?)t != requested.Name && (string?)t != requested.FullName)
            throw new ContentException(file, null, "type", $"the record is a {(string?)t}, not a {requested.Name}");
        var record = (SettingsRecord)Activator.CreateInstance(requested, nonPublic: true)!;
        record.Name = Path.GetFileName(resourcePath);
        record.ResourcePath = resourcePath;
        foreach (var p in json.Properties())
        {
            if (p.Name == "type") continue;
            var member = ValueConverter.FindMember(requested, p.Name)
                ?? throw new ContentException(file, null, p.Name, $"{requested.Name} has no settable field \"{p.Name}\"");
            var given = ValueConverter.Convert(p.Value, ValueConverter.MemberType(member), file, requested.Name, p.Name);
            ValueConverter.SetMember(record, member, ObjectBuilder.ResolveDetached(given, file, requested.Name, p.Name));
        }
        return record;
    }
}
