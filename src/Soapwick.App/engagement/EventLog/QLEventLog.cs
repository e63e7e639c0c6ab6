using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Quillon.Util;

/// <summary>One usage event. Its members are also its stored form in the failed-events file; its id lets the
/// collection server keep an event once however often it is sent.</summary>
public class QLEventLog
{
    public const string timeFormat = "yyyy-MM-dd HH:mm:ss";

    public string name;
    /// <summary>Local wall-clock time when the record was made.</summary>
    public string time;
    /// <summary>Extra members of the event, strings or numbers; null for none.</summary>
    public Dictionary<string, object>? data;
    /// <summary>Random and made once with the event; sent with every attempt.</summary>
    public string logId;

    public QLEventLog(string name, Dictionary<string, object>? data)
        : this(name, DateTime.Now.ToString(timeFormat, CultureInfo.InvariantCulture), data, NewId())
    {
    }

    QLEventLog(string name, string time, Dictionary<string, object>? data, string logId)
    {
        this.name = name;
        this.time = time;
        this.data = data;
        this.logId = logId;
    }

    static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>The stored form: {"name", "time", "data"}.</summary>
    public JObject ToStored() => new()
    {
        ["name"] = name,
        ["time"] = time,
        ["data"] = data == null ? JValue.CreateNull() : DataObject(),
        ["log_id"] = logId,
    };

    /// <summary>A record read back from the failed-events file, with the time and id it was made with. A record
    /// kept before events had ids gets a new one (<paramref name="hadId"/> false), which the caller stores.</summary>
    public static QLEventLog FromStored(JObject stored, out bool hadId)
    {
        var storedName = stored["name"] is JValue { Type: JTokenType.String } n ? (string)n!
            : throw new InvalidDataException("an event record without a \"name\" text");
        var storedTime = stored["time"] is JValue { Type: JTokenType.String } t ? (string)t! : "";
        var storedId = stored["log_id"] is JValue { Type: JTokenType.String } i && ((string)i!).Length > 0 ? (string)i! : null;
        hadId = storedId != null;
        Dictionary<string, object>? storedData = null;
        if (stored["data"] is JObject members)
        {
            storedData = new Dictionary<string, object>();
            foreach (var (key, value) in members)
                storedData[key] = value is JValue { Value: { } scalar } ? scalar : value?.ToString() ?? "";
        }
        return new QLEventLog(storedName, storedTime, storedData, storedId ?? NewId());
    }

    /// <summary>The entry of the request's "log" array: "event", "time", the data members in order, then "log_id".</summary>
    public JObject ToLogEntry()
    {
        var entry = new JObject { ["event"] = name, ["time"] = time };
        if (data != null)
            foreach (var (key, value) in data) entry[key] = JToken.FromObject(value);
        entry["log_id"] = logId;
        return entry;
    }

    JObject DataObject()
    {
        var members = new JObject();
        foreach (var (key, value) in data!) members[key] = JToken.FromObject(value);
        return members;
    }
}
