using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quillon.Util.Patcher;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// The routines done on this device, kept in "my_app_data/routine_history.json": one entry per routine, finished or
/// left early, for the grown-ups' corner. Written whole and atomically after each routine; a file that cannot be read
/// is moved aside and the history starts empty. It stays on the device: nothing of it is sent anywhere.
/// </summary>
public static class RoutineHistory
{
    public const string FileName = "routine_history.json";
    const string TimeFormat = "yyyyMMddHHmmss";
    /// <summary>Entries older than this are dropped when the file is written: the corner shows four weeks.</summary>
    public const int KeepDays = 400;

    public static string FilePath => Path.Combine(QLPatcherLocalFileManager.localFolderPath, FileName);

    /// <summary>Every kept routine, oldest first; empty when there is no file or it was moved aside.</summary>
    public static List<RoutineRecord> Read()
    {
        return KeptFile.TryRead(FilePath, Parse, out var records, "the routine history") ? records : new List<RoutineRecord>();
    }

    /// <summary>Adds one routine and writes the file again. A failed write is logged; the routine is then lost, the
    /// file as it was stays whole.</summary>
    public static void Add(RoutineRecord record)
    {
        var records = Read();
        records.Add(record);
        var oldest = record.At.AddDays(-KeepDays);
        records.RemoveAll(r => r.At < oldest);
        try
        {
            Directory.CreateDirectory(QLPatcherLocalFileManager.localFolderPath);
            FileStore.WriteAllTextAtomic(FilePath, Format(records));
            Log.Info($"Routine kept: {record.Kind}, {record.Seconds} s, {(record.Finished ? "finished" : "left early")}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Error] the routine history could not be written: " + ex.Message);
        }
    }

    public static string Format(IEnumerable<RoutineRecord> records)
    {
        var list = new JArray();
        foreach (var r in records)
        {
            list.Add(new JObject
            {
                ["kind"] = r.Kind,
                ["time"] = r.At.ToString(TimeFormat, CultureInfo.InvariantCulture),
                ["utcOffset"] = r.UtcOffsetMinutes,
                ["seconds"] = r.Seconds,
                ["finished"] = r.Finished,
            });
        }
        return new JObject { ["routines"] = list }.ToString(Formatting.Indented);
    }

    /// <summary>Throws on anything but a whole, well-formed history, so a damaged file is moved aside, not half read.</summary>
    public static List<RoutineRecord> Parse(string text)
    {
        var root = JObject.Parse(text);
        if (root["routines"] is not JArray list) throw new InvalidDataException("no \"routines\" list");
        var records = new List<RoutineRecord>(list.Count);
        foreach (var item in list)
        {
            if (item is not JObject o) throw new InvalidDataException("an entry is not an object");
            string kind = o.Value<string>("kind") ?? "";
            if (!RoutineKinds.IsKnown(kind)) throw new InvalidDataException($"unknown kind \"{kind}\"");
            if (!DateTime.TryParseExact(o.Value<string>("time"), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                throw new InvalidDataException("an entry's time is not " + TimeFormat);
            int seconds = o["seconds"]?.Type == JTokenType.Integer ? o.Value<int>("seconds") : throw new InvalidDataException("an entry's seconds are not a number");
            if (seconds < 0) throw new InvalidDataException("an entry's seconds are negative");
            int offset = o["utcOffset"]?.Type == JTokenType.Integer ? o.Value<int>("utcOffset") : 0;
            bool finished = o["finished"]?.Type == JTokenType.Boolean && o.Value<bool>("finished");
            records.Add(new RoutineRecord(kind, at, offset, seconds, finished));
        }
        return records;
    }
}
