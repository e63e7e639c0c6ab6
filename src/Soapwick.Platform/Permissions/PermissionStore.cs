/*
 * Keeps one status per permission name in a dictionary, which the constructor fills from the JSON
 * file by way of Read and Parse. Get answers from memory alone, while Set changes memory first and
 * then rewrites the whole file from it.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>The host's memory of runtime permissions, one state per permission name, in
/// "platform/permissions.json" of the data folder (the app's stored settings cannot touch it).</summary>
public sealed class PermissionStore
{
    readonly string file;
    readonly Dictionary<string, PermissionStatus> states = new(StringComparer.Ordinal);

    public PermissionStore(string dataDir)
    {
        file = Path.Combine(dataDir, "platform", "permissions.json");
        Read();
    }

    public string File => file;

    void Read()
    {
        // When nothing could be read, the dictionary stays empty and Get reports NeverAsked for
        // each name.
        if (!KeptFile.TryRead(file, Parse, out var read, "Permission states")) return;
        foreach (var (k, v) in read) states[k] = v;
    }

    static Dictionary<string, PermissionStatus> Parse(string text)
    {
        var read = new Dictionary<string, PermissionStatus>(StringComparer.Ordinal);
        foreach (var p in KeptJson.ParseObject(text).Properties())
        {
            var name = KeptJson.String(p.Value, p.Name);
            // TryParse also accepts numbers, so a text such as "99" gets past it and is stopped by
            // IsDefined. One bad value throws before Read has copied any entry.
            if (!Enum.TryParse<PermissionStatus>(name, ignoreCase: true, out var s) || !Enum.IsDefined(s))
                throw new InvalidDataException($"\"{p.Name}\" is \"{name}\", not a permission state");
            read[p.Name] = s;
        }
        return read;
    }

    public PermissionStatus Get(string permission) => states.GetValueOrDefault(permission, PermissionStatus.NeverAsked);

    public void Set(string permission, PermissionStatus status)
    {
        states[permission] = status;
        var json = new JObject();
        // Ordinal key order makes the text depend only on the states, not on the order they were
        // set in.
        foreach (var (k, v) in states.OrderBy(e => e.Key, StringComparer.Ordinal)) json[k] = v.ToString();
        try
        {
            // Does nothing when the folder exists; a new data folder may not have it yet.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            FileStore.WriteAllTextAtomic(file, json.ToString(Formatting.Indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The answer still holds for this run; only its memory for the next start is lost.
            Log.Error($"[Error] Permission state not kept in {file}: {ex.Message}");
        }
    }
}
