using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>Where a due notification is shown.</summary>
public interface INotificationSink
{
    void Show(ScheduledNotification notification);
}
