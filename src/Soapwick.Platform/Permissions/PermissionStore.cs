using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Soapwick.Engine;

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
        if (!System.IO.File.Exists(file)) return;
        try
        {
            foreach (var p in JObject.Parse(System.IO.File.ReadAllText(file)).Properties())
                if (Enum.TryParse<PermissionStatus>((string?)p.Value, ignoreCase: true, out var s)) states[p.Name] = s;
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Log.Error($"[Error] {file} could not be read ({ex.Message}); every permission counts as never asked.");
        }
    }

    public PermissionStatus Get(string permission) => states.GetValueOrDefault(permission, PermissionStatus.NeverAsked);

    public void Set(string permission, PermissionStatus status)
    {
        states[permission] = status;
        var json = new JObject();
        foreach (var (k, v) in states.OrderBy(e => e.Key, StringComparer.Ordinal)) json[k] = v.ToString();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            FileStore.WriteAllTextAtomic(file, json.ToString(Formatting.Indented));
        }
        catch (IOException ex)
        {
            Log.Error($"[Error] Permission state not kept in {file}: {ex.Message}");
        }
    }
}
