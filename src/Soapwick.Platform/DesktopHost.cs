using System.Collections.Concurrent;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>The desktop stand-ins of one running program, made by <see cref="DesktopPlatform.Install(PlatformSettings, Soapwick.Engine.EngineRuntime)"/>.</summary>
public sealed class DesktopHost : IHostServices, IDisposable
{
    readonly ConcurrentQueue<string> arrivedLinks = new();
    SecondStarts? secondStarts;
    bool resumeNextFrame;

    internal DesktopHost(PlatformSettings settings, EngineRuntime runtime, IHostDialogs dialogs, UrlOpener urls, INotificationSink sink)
    {
        Settings = settings;
        Runtime = runtime;
        DataDir = runtime.Options.DataDirectory;
        Identifier = runtime.Options.Identifier;
        Dialogs = dialogs;
        Urls = urls;
        Facts = DeviceFacts.Read(settings, DataDir);
        Permissions = new RuntimePermissions(new PermissionStore(DataDir), dialogs, runtime.NotifyFocus, runtime.Options.ProductName, Facts.Locale.Language);
        Permissions.GrantInAdvance(settings.Grants);
        Notifications = new LocalNotifications(new NotificationStore(DataDir), sink, () => DateTime.Now);
        Messaging = new MessagingClient(settings.MessagingUrl, Identifier, runtime.Options.ProductName, DataDir, sink);
        // A dynamic link opens the app through the messaging client's event, not as the launch link.
        var launch = settings.LaunchLink is { Length: > 0 } link && Messaging.TakeDynamicLink(link) ? null : settings.LaunchLink;
        Activity = new ActivityObject(this, launch);
        Gallery = new GallerySaver(Permissions, settings.PicturesDirectory is { } pictures ? () => pictures : null);
        Cameras = new DesktopCameras(settings.TestCamera);
        // The page's query carries the sign-in's state or a profile ticket: the log names the page only.
        OpenAccountPage = url => Urls.Open(url, url.Split('?')[0]);
    }

    /// <summary>The account SDK, once the app has set it up with its configuration; null before.</summary>
    public AccountSession? Account { get; private set; }

    /// <summary>Opens an account page in the user's browser: the desktop's link opener unless replaced (tests hand
    /// the page to a browser they drive).</summary>
    public Action<string> OpenAccountPage { get; set; }

    /// <summary>How long a sign-in waits for the browser to come back.</summary>
    public TimeSpan AccountSignInTimeout { get; set; } = TimeSpan.FromMinutes(5);

    static readonly HttpClient accountHttp = new() { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>The SDK's initialize: the session of one client (live or test build), with the tokens kept for it.</summary>
    internal void StartAccount(string clientId)
    {
        if (Account?.ClientId == clientId) return;
        Account = new AccountSession(new AccountServiceClient(Settings.AccountUrl, clientId, accountHttp), new AccountTokenFile(DataDir, clientId),
            () => Facts.Locale.Language, () => Facts.Locale.Country)
        {
            OpenBrowser = url => OpenAccountPage(url),
            SignInTimeout = AccountSignInTimeout,
        };
    }

    public PlatformSettings Settings { get; }
    public EngineRuntime Runtime { get; }
    public string DataDir { get; }
    public string Identifier { get; }
    public DeviceFacts Facts { get; }
    public IHostDialogs Dialogs { get; }
    public UrlOpener Urls { get; }
    public RuntimePermissions Permissions { get; }
    public LocalNotifications Notifications { get; }
    /// <summary>The messaging client; replaceable before the app starts it (tests).</summary>
    public IMessagingClient Messaging { get; set; }
    /// <summary>Albums in the user's picture folder; replaceable to save elsewhere (tests).</summary>
    public GallerySaver Gallery { get; set; }
    /// <summary>The machine's cameras (V4L2) and the test camera.</summary>
    public DesktopCameras Cameras { get; }
    /// <summary>Free space as the app sees it; replaceable to run with a given amount of room.</summary>
    public IFileSystemStats FileSystemStats { get; set; } = new DiskStats();
    internal ActivityObject Activity { get; }

    string IHostServices.DeviceId => Facts.DeviceId;
    string IHostServices.DeviceModel => Facts.Model;
    IHostPermissions IHostServices.Permissions => Permissions;
    IHostGallery IHostServices.Gallery => Gallery;
    IHostNotifications IHostServices.Notifications => Notifications;
    void IHostServices.OpenUrl(string url) => Urls.Open(url);
    void IHostServices.AskLinkHandlersAhead(IEnumerable<string> urls) => Urls.AskAhead(urls);

    /// <summary>The test-mode switch: --test-mode, or the file "platform/test-mode" in the data folder.</summary>
    public bool IsTestMode => Settings.TestMode || File.Exists(Path.Combine(DataDir, "platform", "test-mode"));

    /// <summary>The link the activity's intent carries now.</summary>
    public string? CurrentLink => Activity.Intent.Data;

    /// <summary>Second starts on this data folder: the program's claim when it made one, else one made now.</summary>
    internal void ListenForSecondStarts() => secondStarts = Settings.SecondStarts ?? SecondStarts.Listening(DataDir);

    /// <summary>A link that reopened the running program (from any thread): the app is paused, its intent replaced,
    /// and it resumes in the next frame, as a phone does when a link brings a running app to the front.</summary>
    public void ReceiveLink(string link) => arrivedLinks.Enqueue(link);

    /// <summary>Once a frame on the main thread, before the app's steps.</summary>
    internal void Pump()
    {
        HostMessages.Deliver();
        if (resumeNextFrame)
        {
            resumeNextFrame = false;
            Runtime.NotifyPause(false);
        }
        PlatformMainThread.Run();
        Messaging.Pump();
        while (secondStarts?.TryTake(out var brought) == true)
        {
            // A second start on this data folder: the window comes to the front, with the start's link if it had one.
            Log.Info("Started again on this data folder" + (brought.Length > 0 ? "" : " without a link") + ": the window comes to the front");
            Runtime.Screen.Window?.BringToFront();
            if (brought.Length > 0) ReceiveLink(brought);
        }
        if (arrivedLinks.TryDequeue(out var link))
        {
            Log.Info($"Opened again with link {link}");
            if (!Messaging.TakeDynamicLink(link)) Activity.ReplaceIntent(link);
            if (!Runtime.IsPaused)
            {
                Runtime.NotifyPause(true);
                resumeNextFrame = true;
            }
        }
        Notifications.DeliverDue();
        Gallery.DeliverFinished();
    }

    /// <summary>Asked on the main thread when the user clicked one of the program's notifications: the window comes
    /// to the front, as when a second start hands over to this program.</summary>
    internal void ActivateFromNotification()
    {
        Log.Info("A notification was clicked: the window comes to the front");
        Runtime.Screen.Window?.BringToFront();
    }

    public void Dispose()
    {
        secondStarts?.Dispose();
        secondStarts = null;
        (Messaging as IDisposable)?.Dispose();
    }
}
