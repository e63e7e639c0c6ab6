using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quillon.Util.Patcher;
using Soapwick.Engine;

namespace Quillon.Util.EventPopup;

/// <summary>Reads and writes event_history.json in the app data folder: one record per event id.</summary>
public static class QLEventPopupHistoryFileManager
{
    public const string strEventHistoryFileName = "event_history.json";

    // Grows within a run; the next save writes all of it.
    static readonly Dictionary<string, QLEventPopupHistory> _diSaveHistory = new();
    // A record that could not be converted is kept as null under its id, so a check that uses it fails loudly.
    static Dictionary<string, QLEventPopupHistory?>? _diReadHistory;

    /// <summary>Set by the operator's offline explanation: an unreadable file then counts as empty but stays where it is.</summary>
    internal static bool keepUnreadableInPlace;

    static string HistoryPath => Path.Combine(QLPatcherLocalFileManager.localFolderPath, strEventHistoryFileName);

    /// <summary>The records as last read from the file; read on first use.</summary>
    public static Dictionary<string, QLEventPopupHistory?> diReadHistory
    {
        get
        {
            if (_diReadHistory == null)
            {
                _diReadHistory = new Dictionary<string, QLEventPopupHistory?>();
                ReadEventHistoryFile();
            }
            return _diReadHistory;
        }
    }

    /// <summary>True when the file existed and was read. A file that is not JSON, lacks "event_history" or holds one
    /// id twice is moved aside and counts as no history: left in place it would stop every popup for good.</summary>
    public static bool ReadEventHistoryFile()
    {
        var path = HistoryPath;
        if (!File.Exists(path)) return false;
        _diReadHistory ??= new Dictionary<string, QLEventPopupHistory?>();
        List<(string Id, QLEventPopupHistory Record)> read;
        if (keepUnreadableInPlace)
        {
            try
            {
                read = ParseHistory(FileStore.ReadAllText(path));
            }
            catch (Exception e)
            {
                Log.Error("[Error] the event popup history " + path + " cannot be read (" + e.Message + "); the app will move it aside and count no history");
                _diReadHistory.Clear();
                return false;
            }
        }
        else if (!KeptFile.TryRead(path, ParseHistory, out read, "the event popup history"))
        {
            _diReadHistory.Clear();
            return false;
        }
        _diReadHistory.Clear();
        foreach (var (id, record) in read) _diReadHistory.Add(id, record);
        return true;
    }

    static List<(string Id, QLEventPopupHistory Record)> ParseHistory(string text)
    {
        var records = JObject.Parse(text)["event_history"] as JArray
                      ?? throw new InvalidDataException(strEventHistoryFileName + " has no \"event_history\" array");
        var list = new List<(string, QLEventPopupHistory)>();
        var ids = new HashSet<string>();
        foreach (var token in records)
        {
            var jObject = token as JObject ?? throw new InvalidDataException("a history record that is not an object");
            var id = jObject["event_id"]?.ToString() ?? throw new InvalidDataException("a history record without \"event_id\"");
            if (!ids.Add(id)) throw new InvalidDataException($"event {id} has two history records");
            // A record that cannot be converted is left out: the event counts as never shown, instead of stopping
            // the evaluation of it and of every entry behind it at each app open.
            if (ConvertingHistoryFromJObject(jObject) is { } record) list.Add((id, record));
        }
        return list;
    }

    public static QLEventPopupHistory? ConvertingHistoryFromJObject(JObject jObject)
    {
        try
        {
            var eventId = jObject["event_id"]!.ToString();
            var nextTime = jObject["next_time"]!.ToString();
            var exposeValue = jObject["expose_value"]!.Value<int>();
            return new QLEventPopupHistory(eventId, nextTime, exposeValue);
        }
        catch (Exception e)
        {
            Log.Error("Make event history exception : " + e.Message);
            return null;
        }
    }

    /// <summary>Merges the records into the ones the next save writes, each replacing any of the same id.</summary>
    public static bool CreateSaveHistoryList(List<QLEventPopupHistory> lstHistorys)
    {
        foreach (var history in lstHistorys)
        {
            _diSaveHistory.Remove(history.GetEventID());
            _diSaveHistory.Add(history.GetEventID(), history);
        }
        return true;
    }

    public static bool SaveEventHistoryFile()
    {
        var array = new JArray(_diSaveHistory.Values.Select(JObject.FromObject));
        var file = new JObject { ["event_history"] = array };
        // The patch sequence makes the folder at start; made here too so a save never depends on that order.
        Directory.CreateDirectory(QLPatcherLocalFileManager.localFolderPath);
        FileStore.WriteAllTextAtomic(HistoryPath, file.ToString(Formatting.Indented));
        return true;
    }

    [ProcessStateReset]
    internal static void Reset()
    {
        _diSaveHistory.Clear();
        _diReadHistory = null;
        keepUnreadableInPlace = false;
    }
}
