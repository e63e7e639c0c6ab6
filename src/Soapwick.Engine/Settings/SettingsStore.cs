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
        DeleteLeftoverTemp();
        if (!KeptFile.TryRead(file, KeptJson.ParseObject, out var json, "Stored settings")) return;
        foreach (var p in json.Properties())
        {
            if (p.Value is JValue { Type: JTokenType.Integer } i && !(i.Value is long l && l is >= int.MinValue and <= int.MaxValue))
                Log.Error($"[Error] Stored setting \"{p.Name}\" in {file} is {i}, beyond the range of an integer; it is dropped.");
            else if (p.Value is JValue v && v.Type is JTokenType.Integer or JTokenType.Float or JTokenType.String)
                values[p.Name] = v;
            else
                Log.Error($"[Error] Stored setting \"{p.Name}\" in {file} is {p.Value.Type.ToString().ToLowerInvariant()}, not a number or a text; it is dropped.");
        }
    }

    // A save that failed between writing the temporary file and renaming it leaves the temporary file behind.
    void DeleteLeftoverTemp()
    {
        var temp = file + ".tmp";
        if (!System.IO.File.Exists(temp)) return;
        try { System.IO.File.Delete(temp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Error] Leftover {temp} could not be deleted: {ex.Message}");
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        Typed(key, JTokenType.Integer, "an integer", out var v) ? (int)(long)v.Value! : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Typed(key, JTokenType.Float, "a float", out var v) ? (float)(double)v.Value! : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Typed(key, JTokenType.String, "a text", out var v) ? (string)v.Value! : defaultValue;

    readonly HashSet<string> reportedMismatches = new(StringComparer.Ordinal);

    // A value of another type reads as the default, as on a phone; the log says so once per key, since the caller
    // will usually write its own value over it (and ask the question again).
    bool Typed(string key, JTokenType type, string expected, out JValue value)
    {
        if (!values.TryGetValue(key, out value!)) return false;
        if (value.Type == type) return true;
        if (reportedMismatches.Add(key))
            Log.Error($"[Error] Stored setting \"{key}\" in {file} is {value.Type.ToString().ToLowerInvariant()} \"{value}\", read as {expected}; the default is used.");
        return false;
    }

    public void SetInt(string key, int value) => Set(key, new JValue((long)value));
    public void SetFloat(string key, float value) => Set(key, new JValue((double)value));
    public void SetString(string key, string value) => Set(key, new JValue(value));

    void Set(string key, JValue value)
    {
        values[key] = value;
        reportedMismatches.Remove(key);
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
        try
        {
            FileStore.WriteAllTextAtomic(file, json.ToString(Formatting.Indented));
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
