namespace Soapwick.HostBridge;

/// <summary>One local notification: what it shows and when it fires (device local time).</summary>
public sealed record LocalNotification
{
    public required string Title { get; init; }
    public required string Text { get; init; }
    public string SmallIcon { get; init; } = "";
    public string LargeIcon { get; init; } = "";
    /// <summary>Accent colour, red, green, blue and alpha from 0 to 1.</summary>
    public float[] Color { get; init; } = [0, 0, 0, 0];
    public required DateTime FireTime { get; init; }
}

/// <summary>A notification as the store keeps it: its id, its channel and whether it was delivered.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification, bool Delivered);
