using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>
/// The host's local notifications: channels, scheduling, and delivery of what is due while the program runs
/// (notifications that fell due while it was closed are delivered at its next start).
/// </summary>
public sealed class LocalNotifications(NotificationStore store, INotificationSink sink, Func<DateTime> now) : IHostNotifications
{
    public NotificationStore Store => store;

    public void RegisterChannel(NotificationChannel channel) => store.RegisterChannel(channel);

    public int Schedule(LocalNotification notification, string channelId) => store.Add(channelId, notification);

    public bool Cancel(int id) => store.Cancel(id);

    /// <summary>Shows every due notification once. Runs once a frame; cheap when nothing is due.</summary>
    public int DeliverDue()
    {
        var due = store.DueAt(now());
        foreach (var n in due)
        {
            store.MarkDelivered(n.Id);
            sink.Show(n);
        }
        return due.Count;
    }
}
