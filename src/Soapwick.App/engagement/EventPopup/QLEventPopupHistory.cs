using Newtonsoft.Json;

namespace Quillon.Util.EventPopup;

/// <summary>When an event popup may next be shown and how many showings it has left.</summary>
public class QLEventPopupHistory
{
    [JsonProperty("event_id")] string eventId;
    /// <summary>yyyyMMddHHmmss, device local time.</summary>
    [JsonProperty("next_time")] string nextTime;
    /// <summary>Showings left ("times"), or 0 once OK was pressed ("until_ok").</summary>
    [JsonProperty("expose_value")] int exposeValue;

    public QLEventPopupHistory(string eventId, string nextTime, int exposeValue)
    {
        this.eventId = eventId;
        this.nextTime = nextTime;
        this.exposeValue = exposeValue;
    }

    public string GetEventID() => eventId;
    public string GetEventNextTime() => nextTime;
    public int GetEventExposeValue() => exposeValue;
}
