using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>Channels and scheduled notifications, kept in "platform/notifications.json" of the data folder, so
/// that they outlive the program as a phone's scheduled notifications do.</summary>
public sealed class NotificationStore
{
    const string TimeFormat = "yyyy-MM-ddTHH:mm:ss";
    readonly string file;
    readonly List<NotificationChannel> channels = new();
    readonly List<ScheduledNotification> scheduled = new();
    int nextId = 1;

    public NotificationStore(string dataDir)
    {
        file = FileIn(dataDir);
        Read();
    }

    public static string FileIn(string dataDir) => Path.Combine(dataDir, "platform", "notifications.json");

    public IReadOnlyList<NotificationChannel> Channels => channels;
    public IReadOnlyList<ScheduledNotification> Scheduled => scheduled;

    public void RegisterChannel(NotificationChannel channel)
    {
        int at = channels.FindIndex(c => c.Id == channel.Id);
        if (at >= 0) channels[at] = channel; else channels.Add(channel);
        Save();
    }

    /// <summary>Adds a notification on a registered channel and returns the id the store gave it. One with the same
    /// channel, fire time and text is kept once: a series handed over again after a failure half-way (or two series
    /// that meet on one day) does not show the same reminder twice; its id is returned.</summary>
    public int Add(string channelId, LocalNotification notification)
    {
        if (channels.All(c => c.Id != channelId))
            throw new InvalidOperationException($"notification channel \"{channelId}\" is not registered");
        foreach (var s in scheduled)
            if (s.ChannelId == channelId && s.Notification.FireTime == notification.FireTime && s.Notification.Text == notification.Text)
                return s.Id;
        int id = nextId++;
        scheduled.Add(new ScheduledNotification(id, channelId, notification, Delivered: false));
        Save();
        return id;
    }

    public void MarkDelivered(int id)
    {
        int at = scheduled.FindIndex(s => s.Id == id);
        if (at < 0) return;
        scheduled[at] = scheduled[at] with { Delivered = true };
        Save();
    }

    public bool Cancel(int id)
    {
        bool removed = scheduled.RemoveAll(s => s.Id == id) > 0;
        if (removed) Save();
        return removed;
    }

    /// <summary>Not yet delivered and due at <paramref name="now"/>, earliest first (in scheduling order at the same
    /// time). Asked once a frame, so nothing is allocated while nothing is due.</summary>
    public IReadOnlyList<ScheduledNotification> DueAt(DateTime now)
    {
        List<ScheduledNotification>? due = null;
        foreach (var s in scheduled)
            if (!s.Delivered && s.Notification.FireTime <= now) (due ??= new()).Add(s);
        if (due == null) return [];
        // Ids grow with scheduling order, so they keep notifications of the same time in the order they were added.
        due.Sort((a, b) => a.Notification.FireTime != b.Notification.FireTime
            ? a.Notification.FireTime.CompareTo(b.Notification.FireTime) : a.Id.CompareTo(b.Id));
        return due;
    }

    void Read()
    {
        if (!KeptFile.TryRead(file, Parse, out var read, "Notifications")) return;
        channels.AddRange(read.Channels);
        scheduled.AddRange(read.Scheduled);
        nextId = read.NextId;
    }

    // Every value is checked for its type and range: a channel that is a number, an id that is an object or too
    // large, or a fire time that is not a date makes the whole file unreadable rather than half read.
    static (List<NotificationChannel> Channels, List<ScheduledNotification> Scheduled, int NextId) Parse(string text)
    {
        var json = KeptJson.ParseObject(text);
        var channels = new List<NotificationChannel>();
        var scheduled = new List<ScheduledNotification>();
        foreach (var c in KeptJson.OptionalArray(json["channels"], "channels") ?? [])
        {
            var o = KeptJson.Object(c, "channels[]");
            var importance = KeptJson.OptionalString(o["importance"], "importance");
            channels.Add(new NotificationChannel(KeptJson.String(o["id"], "channels[].id"), KeptJson.OptionalString(o["name"], "name") ?? "",
                KeptJson.OptionalString(o["description"], "description") ?? "",
                Enum.TryParse<NotificationImportance>(importance, out var imp) && Enum.IsDefined(imp) ? imp : NotificationImportance.Default));
        }
        foreach (var item in KeptJson.OptionalArray(json["scheduled"], "scheduled") ?? [])
        {
            var s = KeptJson.Object(item, "scheduled[]");
            var fireTime = KeptJson.String(s["fireTime"], "fireTime");
            var n = new LocalNotification
            {
                Title = KeptJson.OptionalString(s["title"], "title") ?? "",
                Text = KeptJson.OptionalString(s["text"], "text") ?? "",
                SmallIcon = KeptJson.OptionalString(s["smallIcon"], "smallIcon") ?? "",
                LargeIcon = KeptJson.OptionalString(s["largeIcon"], "largeIcon") ?? "",
                Color = KeptJson.OptionalArray(s["color"], "color")?.Select(v => (float)KeptJson.Number(v, "color[]")).ToArray() ?? [0, 0, 0, 0],
                FireTime = DateTime.TryParseExact(fireTime, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
                    ? t : throw new InvalidDataException($"\"fireTime\" \"{fireTime}\" is not a time"),
            };
            int id = KeptJson.Int(s["id"], "scheduled[].id");
            if (id < 1 || id == int.MaxValue) throw new InvalidDataException($"\"id\" {id} is out of range");
            scheduled.Add(new ScheduledNotification(id, KeptJson.String(s["channel"], "channel"), n,
                KeptJson.OptionalBool(s["delivered"], "delivered") ?? false));
        }
        int nextId = Math.Max(KeptJson.OptionalInt(json["nextId"], "nextId") ?? 1, scheduled.Count == 0 ? 1 : scheduled.Max(s => s.Id) + 1);
        if (nextId < 1) throw new InvalidDataException($"\"nextId\" {nextId} is out of range");
        return (channels, scheduled, nextId);
    }

    void Save()
    {
        var json = new JObject
        {
            ["nextId"] = nextId,
            ["channels"] = new JArray(channels.Select(c => new JObject
            {
                ["id"] = c.Id, ["name"] = c.Name, ["description"] = c.Description, ["importance"] = c.Importance.ToString(),
            })),
            ["scheduled"] = new JArray(scheduled.Select(s => new JObject
            {
                ["id"] = s.Id,
                ["channel"] = s.ChannelId,
                ["title"] = s.Notification.Title,
                ["text"] = s.Notification.Text,
                ["smallIcon"] = s.Notification.SmallIcon,
                ["largeIcon"] = s.Notification.LargeIcon,
                ["color"] = new JArray(s.Notification.Color.Select(v => (double)v)),
                ["fireTime"] = s.Notification.FireTime.ToString(TimeFormat, CultureInfo.InvariantCulture),
                ["delivered"] = s.Delivered,
            })),
        };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            FileStore.WriteAllTextAtomic(file, json.ToString(Formatting.Indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Error] Notifications not kept in {file}: {ex.Message}");
        }
    }

    /// <summary>The listing of the program's "notifications" command.</summary>
    public void WriteListing(TextWriter output)
    {
        output.WriteLine($"Channels ({channels.Count}):");
        foreach (var c in channels) output.WriteLine($"  {c.Id}  \"{c.Name}\"  {c.Importance}  {c.Description}");
        output.WriteLine($"Scheduled ({scheduled.Count}):");
        foreach (var s in scheduled.OrderBy(s => s.Notification.FireTime))
            output.WriteLine($"  #{s.Id}  {s.Notification.FireTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}  " +
                             $"{(s.Delivered ? "delivered" : "pending")}  [{s.ChannelId}]  {s.Notification.Title}: {s.Notification.Text}");
    }
}
