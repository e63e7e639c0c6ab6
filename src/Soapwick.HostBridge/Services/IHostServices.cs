namespace Soapwick.HostBridge;

/// <summary>The phone's host services as the app reaches them: dialogs, messaging, device identity, runtime
/// permissions, the gallery, local notifications and the link opener. The desktop program installs one at start-up
/// (<see cref="HostServices.Install"/>).</summary>
public interface IHostServices
{
    IHostDialogs Dialogs { get; }
    IMessagingClient Messaging { get; }
    /// <summary>The device's stable id, as the app sends it with usage events and push registrations.</summary>
    string DeviceId { get; }
    string DeviceModel { get; }
    IHostPermissions Permissions { get; }
    IHostGallery Gallery { get; }
    IHostNotifications Notifications { get; }

    /// <summary>Opens a link with the desktop's handler; a <see cref="JavaException"/> when nothing can open it.</summary>
    void OpenUrl(string url);

    /// <summary>Asks ahead whether the desktop handles these links, so later installed-app checks need not wait.</summary>
    void AskLinkHandlersAhead(IEnumerable<string> urls);
}

/// <summary>Runtime permissions by their Android names (<see cref="PermissionNames"/>).</summary>
public interface IHostPermissions
{
    PermissionStatus StatusOf(string permission);
    bool IsGranted(string permission);
    /// <summary>Asks with the system dialog when the answer is not known yet; done when it has closed.</summary>
    PermissionRequest Request(string permission);
}

/// <summary>The phone's gallery: albums of pictures the app saves, behind the storage permission.</summary>
public interface IHostGallery
{
    string PicturesDirectory { get; }
    GalleryPermission CheckPermission();
    PermissionRequest RequestPermission();
    bool CanOpenSettings { get; }
    void OpenSettings();
    /// <summary>Saves a picture; "{0}" in <paramref name="fileName"/> becomes the lowest free number.</summary>
    GallerySave SaveImageToGallery(byte[] bytes, string album, string fileName, Action<string?>? callback = null);
}

/// <summary>Local notifications on channels the app registers first.</summary>
public interface IHostNotifications
{
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules <paramref name="notification"/>; the host numbers it and returns its id.</summary>
    int Schedule(LocalNotification notification, string channelId);
    bool Cancel(int id);
}
