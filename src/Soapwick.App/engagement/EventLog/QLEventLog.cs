using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Quillon.Util;

/// <summary>One usage event. Its three members are also its stored form in the failed-events file.</summary>
public class QLEventLog
{
    public const string timeFormat = "yyyy-MM-dd HH:mm:ss";

    public string name;
    /// <summary>Local wall-clock time when the record was made.</summary>
    public string time;
    /// <summary>Extra members of the event, strings or numbers; null for none.</summary>
    public Dictionary<string, object>? data;

    public QLEventLog(string name, Dictionary<string, object>? data)
        : this(name, DateTime.Now.ToString(timeFormat, CultureInfo.InvariantCulture), data)
    {
    }

    QLEventLog(string name, string time, Dictionary<string, object>? data)
    {
        this.name = name;
        this.time = time;
        this.data = data;
    }

    /// <summary>The stored form: {"name", "time", "data"}.</summary>
    public JObject ToStored() => new()
    {
        ["name"] = name,
        ["time"] = time,
        ["data"] = data == null ? JValue.CreateNull() : DataObject(),
    };

    /// <summary>A record read back from the failed-events file; its time is the one it was made with.</summary>
    public static QLEventLog FromStored(JObject stored)
    {
        var storedName = stored.Value<string>("name") ?? throw new InvalidDataException("an event record without \"name\"");
        var storedTime = stored.Value<string>("time") ?? "";
        Dictionary<string, object>? storedData = null;
        if (stored["data"] is JObject members)
        {
            storedData = new Dictionary<string, object>();
            foreach (var (key, value) in members)
                storedData[key] = value is JValue { Value: { } scalar } ? scalar : value?.ToString() ?? "";
        }
        return new QLEventLog(storedName, storedTime, storedData);
    }

    /// <summary>The entry of the request's "log" array: "event", "time", then the data members in order.</summary>
    public JObject ToLogEntry()
    {
        var entry = new JObject { ["event"] = name, ["time"] = time };
        if (data != null)
            foreach (var (key, value) in data) entry[key] = JToken.FromObject(value);
        return entry;
    }

    JObject DataObject()
    {
        var members = new JObject();
        foreach (var (key, value) in data!) members[key] = JToken.FromObject(value);
        return members;
    }
}
