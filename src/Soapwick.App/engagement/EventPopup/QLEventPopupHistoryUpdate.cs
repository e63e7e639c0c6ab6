using Newtonsoft.Json.Linq;
using Quillon.Util.Patcher;

namespace Quillon.Util.EventPopup;

/// <summary>How a shown event popup's history record changes when the user closes it, and the save that follows.
/// The event popup module runs it from its click handler.</summary>
public static class QLEventPopupHistoryUpdate
{
    /// <summary>Hours before a "period" entry may show again.</summary>
    public const int eventPopupExposePeriod = 3;
    /// <summary>Hours before a "times" or "until_ok" entry may show again.</summary>
    public const int eventPopupDelayNextTimeHour = 1;

    /// <summary>The shown entry's new record for a click at <paramref name="now"/>. An entry without "event_id" or
    /// "expose", or whose record could not be read, throws.</summary>
    public static QLEventPopupHistory MakeClosedRecord(JObject eventEntry, bool isOK, DateTime now)
    {
        var eventId = EventId(eventEntry);
        var expose = eventEntry["expose"] as JObject
                     ?? throw new InvalidDataException($"event {eventId} has no \"expose\" object");
        int count;
        if (QLEventPopupHistoryFileManager.diReadHistory.TryGetValue(eventId, out var record))
            count = (record ?? throw new InvalidDataException($"the history record of event {eventId} is unreadable"))
                .GetEventExposeValue();
        else
            count = expose["value"]?.Value<int>() ?? throw new InvalidDataException($"event {eventId} has no \"expose\".\"value\"");

        var nextTime = now;
        switch (expose["type"]?.ToString())
        {
            case "times":
                nextTime = now.AddHours(eventPopupDelayNextTimeHour);
                count -= 1;
                break;
            case "until_ok":
                nextTime = now.AddHours(eventPopupDelayNextTimeHour);
                if (isOK) count = 0;
                break;
            case "period":
                nextTime = now.AddHours(eventPopupExposePeriod);
                break;
        }
        return new QLEventPopupHistory(eventId, QLPatchDateTime.ToDateText(nextTime), count);
    }

    /// <summary>Records the click on the shown entry and writes the file: its new record, then the existing records
    /// of the other entries served at this app open, in server order. Records of any other event are left out, so the
    /// file forgets events that are no longer served.</summary>
    public static void SaveClosedPopup(JObject shownEntry, bool isOK, IEnumerable<JObject> servedEntries, DateTime now)
    {
        var shown = MakeClosedRecord(shownEntry, isOK, now);
        var lstHistorys = new List<QLEventPopupHistory> { shown };
        foreach (var entry in servedEntries)
        {
            var id = EventId(entry);
            // An event served in two variants must still count down: the old record of a failed variant with the
            // shown event's id would replace the new one.
            if (id == shown.GetEventID() || lstHistorys.Any(h => h.GetEventID() == id)) continue;
            if (QLEventPopupHistoryFileManager.diReadHistory.TryGetValue(id, out var kept) && kept != null)
                lstHistorys.Add(kept);
        }
        QLEventPopupHistoryFileManager.CreateSaveHistoryList(lstHistorys);
        QLEventPopupHistoryFileManager.SaveEventHistoryFile();
    }

    static string EventId(JObject entry) =>
        entry["event_id"]?.ToString() ?? throw new InvalidDataException("an event entry without \"event_id\"");
}
