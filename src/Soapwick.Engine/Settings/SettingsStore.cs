using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Soapwick.Engine;

/// <summary>
/// The stored settings: integers, floats and strings by key, in one JSON file of the data folder.
/// A save writes a temporary file and renames it over the old one, so a crash during a save leaves the earlier
/// settings whole. A file that cannot be read is moved aside, reported in the log, and the settings start empty.
/// </summary>
public sealed class SettingsStore
{
    readonly string file;
    readonly Dictionary<string, JValue> values = new(StringComparer.Ordinal);
    bool dirty;

    public SettingsStore(string file)
    {
        this.file = file;
        Read();
    }

    public string File => file;

    void Read()
    {
        if (!System.IO.File.Exists(file)) return;
        try
        {
            var json = JObject.Parse(System.IO.File.ReadAllText(file));
            foreach (var p in json.Properties())
                if (p.Value is JValue v && v.Type is JTokenType.Integer or JTokenType.Float or JTokenType.String)
                    values[p.Name] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidCastException)
        {
            var aside = file + ".unreadable-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { System.IO.File.Move(file, aside, overwrite: true); } catch (IOException) { }
            Log.Error($"[Error] Stored settings {file} could not be read ({ex.Message}); moved to {aside}, starting with empty settings.");
            values.Clear();
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Type == JTokenType.Integer ? (int)(long)v.Value! : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Type == JTokenType.Float ? (float)(double)v.Value! : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Type == JTokenType.String ? (string)v.Value! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new JValue((long)value));
    public void SetFloat(string key, float value) => Set(key, new JValue((double)value) );
    public void SetString(string key, string value) => Set(key, new JValue(value));

    void Set(string key, JValue value)
    {
        values[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public void DeleteAll()
    {
        dirty |= values.Count > 0;
        values.Clear();
    }

    /// <summary>Writes the settings if anything changed since the last save.</summary>
    public void Save()
    {
        if (!dirty && System.IO.File.Exists(file)) return;
        var json = new JObject();
        foreach (var (k, v) in values) json[k] = v;
        var temp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(json.ToString(Formatting.Indented));
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            System.IO.File.Move(temp, file, overwrite: true);
            dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Error] Stored settings not saved to {file}: {ex.Message}");
        }
    }
}

/// <summary>The static face of the running engine's stored settings.</summary>
public static class StoredSettings
{
    static SettingsStore Store => EngineRuntime.Require().Settings;
    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
