using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>
/// The single entry of the desktop stand-ins for the phone's host services. The program calls
/// <see cref="Install(PlatformSettings, EngineRuntime)"/> once at start-up, after making the engine and before starting it.
/// </summary>
public static class DesktopPlatform
{
    /// <summary>The installed host, or an error when the program did not install one.</summary>
    public static DesktopHost Host => current ?? throw new InvalidOperationException("the desktop platform is not installed");
    public static bool IsInstalled => current != null;

    static DesktopHost? current;

    /// <summary>Registers the desktop's Java classes, reads the device facts, grants what --grant names, listens for
    /// links of a second start and adds the per-frame pass (dialog answers, host messages, link arrival, due
    /// notifications) at the start of the frame's input phase.</summary>
    public static DesktopHost Install(PlatformSettings settings, EngineRuntime runtime) =>
        Install(settings, runtime, new EngineDialogs(), UrlOpener.ForThisSystem(), NotificationSink(runtime.Options.ProductName), listenForLinks: true);

    /// <summary>The desktop's notification service: org.freedesktop.Notifications, or Windows' toasts.</summary>
    static INotificationSink NotificationSink(string productName) =>
        OperatingSystem.IsWindows() ? new WindowsToastSink(productName) : new DbusNotificationSink(productName);

    /// <summary>The sink the installed host shows its notifications with, when it owns one.</summary>
    static IDisposable? ownedSink;

    /// <summary>Install with chosen dialogs, link opener and notification sink (tests).</summary>
    public static DesktopHost Install(PlatformSettings settings, EngineRuntime runtime, IHostDialogs dialogs, UrlOpener urls,
        INotificationSink sink, bool listenForLinks)
    {
        current?.Dispose();
        ownedSink?.Dispose();
        ownedSink = null;
        JavaBridge.Clear();
        HostMessages.Clear();
        PlatformMainThread.Clear();
        var host = new DesktopHost(settings, runtime, dialogs, urls, sink);
        current = host;
        if (sink is DbusNotificationSink bus)
        {
            // A click on one of its notifications brings this program to the front, on the main thread.
            bus.Activated = _ => PlatformMainThread.Post(host.ActivateFromNotification);
            ownedSink = bus;
        }
        HostServices.Install(host);
        DesktopClasses.RegisterAll(host);
        // The device language is the localisation table's language, so the app's texts follow --lang or LANG.
        runtime.Localization.CurrentLanguage = host.Facts.Locale.Language;
        if (listenForLinks) host.ListenForSecondStarts();
        runtime.Module<CameraSystem>().Provider = host.Cameras;
        if (!runtime.HasPass("platform"))
            runtime.AddPass("platform", () => current?.Pump());
        Log.Info($"Desktop platform: locale {host.Facts.Locale.Language}-{host.Facts.Locale.Country}, OS {host.Facts.OsVersion}, " +
                 $"navigation bar {settings.NavigationBarHeight}px, test mode {host.IsTestMode}" +
                 (settings.LaunchLink is { Length: > 0 } l ? $", link {l}" : ""));
        return host;
    }

    /// <summary>Before anything else of a start: hands <paramref name="link"/> (or none) to the program already running
    /// on <paramref name="dataDir"/>, or claims the folder for this program (give the claim to <see cref="Install(PlatformSettings, EngineRuntime)"/>
    /// through <see cref="PlatformSettings.SecondStarts"/>). Null when another program has the folder; the caller then
    /// reports <paramref name="handedOver"/> and exits.</summary>
    public static SecondStarts? ClaimDataFolder(string dataDir, string? link, out HandOverResult handedOver) =>
        SecondStarts.Claim(dataDir, link, out handedOver);

    /// <summary>The program's "notifications" command: the channels and scheduled notifications of a data folder.</summary>
    public static void ListNotifications(string dataDir, TextWriter output) => new NotificationStore(dataDir).WriteListing(output);

    /// <summary>The program's "notifications deliver" command, run by the reminder timer: shows what is due in a data
    /// folder and marks it delivered. A program running on that folder delivers its own, so then nothing is done.</summary>
    /// <remarks>A click on a notification it showed starts <paramref name="openProgram"/> (the program on this data
    /// folder, which comes to the front instead when it already runs): it waits for that at most
    /// <paramref name="waitForClicks"/>, and less once every notification it showed is clicked or closed.</remarks>
    public static int DeliverDueNotifications(string dataDir, string productName, TextWriter output, TimeSpan waitForClicks,
        IReadOnlyList<string>? openProgram)
    {
        // The lock says so even while that program is still starting and does not listen yet.
        if (SecondStarts.IsHeld(dataDir) || HandOverChannel.IsListening(dataDir))
        {
            output.WriteLine("The program running on this data folder shows its own reminders.");
            return 0;
        }
        var store = new NotificationStore(dataDir);
        var due = store.DueAt(DateTime.Now);
        if (OperatingSystem.IsWindows())
        {
            // A reminder that cannot be shown as a toast stays due: the program shows it at its next start.
            var toasts = new WindowsToastSink(productName);
            int shown = 0;
            foreach (var n in due)
            {
                if (!toasts.ShowNow(n, out var why))
                {
                    output.WriteLine($"Reminders cannot be shown as Windows toasts ({why}): Soapwick shows them at its next start.");
                    break;
                }
                store.MarkDelivered(n.Id);
                shown++;
            }
            output.WriteLine($"Delivered {shown} of {due.Count} reminders of {Path.GetFullPath(dataDir)}.");
            return 0;
        }
        using var sink = new DbusNotificationSink(productName);
        if (openProgram is { Count: > 0 })
            sink.Activated = _ =>
            {
                if (ProgramStart.Start(openProgram)) output.WriteLine("A reminder was clicked: the program opens.");
            };
        foreach (var n in due)
        {
            sink.ShowNow(n);
            store.MarkDelivered(n.Id);
        }
        output.WriteLine($"Delivered {due.Count} reminder{(due.Count == 1 ? "" : "s")} of {Path.GetFullPath(dataDir)}.");
        output.Flush();
        if (sink.OpenCount > 0 && waitForClicks > TimeSpan.Zero && openProgram is { Count: > 0 }) sink.WaitForAnswersAsync(waitForClicks).GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>Makes the desktop open the app's own links ("quillon-30:") with <paramref name="program"/>.</summary>
    public static string RegisterLinkScheme(string program, IReadOnlyList<string> arguments) => SchemeRegistration.Register(program, arguments);

    /// <summary>A host a previous engine of the process left installed stops listening and is forgotten.</summary>
    [ProcessStateReset]
    static void Reset() => Shutdown();

    /// <summary>Stops listening for links and forgets the desktop classes; the program calls it on exit.</summary>
    public static void Shutdown()
    {
        current?.Dispose();
        current = null;
        ownedSink?.Dispose();
        ownedSink = null;
        HostServices.Install(null);
        // A later engine in the same process (tests) must not reach this host through the bridge.
        JavaBridge.Clear();
        HostMessages.Clear();
        PlatformMainThread.Clear();
    }
}
