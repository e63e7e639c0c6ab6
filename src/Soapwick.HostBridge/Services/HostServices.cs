using Soapwick.Engine;

namespace Soapwick.HostBridge;

/// <summary>
/// Where the app finds the host's services. The desktop program installs them once at start-up and removes them
/// on exit; without them (a bare engine in tests) dialogs are the engine's own and links are only logged.
/// </summary>
public static class HostServices
{
    static IHostServices? current;
    static readonly EngineDialogs engineDialogs = new();

    /// <summary>The installed services, or an error when the program did not install any.</summary>
    public static IHostServices Current => current ?? throw new InvalidOperationException("no host services are installed");
    public static bool IsInstalled => current != null;

    /// <summary>The host's dialogs; the engine's own when no host is installed.</summary>
    public static IHostDialogs Dialogs => current?.Dialogs ?? engineDialogs;

    [ProcessStateReset]
    static void Reset() => current = null;

    /// <summary>Makes <paramref name="services"/> the host the app reaches; null removes it.</summary>
    public static void Install(IHostServices? services) => current = services;

    /// <summary>Opens a link with the desktop's handler; without a host or a handler, writes why to the log.</summary>
    public static void OpenUrlOrLog(string url)
    {
        if (current == null)
        {
            Log.Error("[Error] no URL opener to open " + url);
            return;
        }
        try
        {
            current.OpenUrl(url);
        }
        catch (JavaException ex)
        {
            Log.Error("[Error] " + ex.Message);
            // The grown-up passed the gate and waits for a page: say that none will come.
            NativeDialogs.ShowToast(Localization.Get("link_open_failed"), true);
        }
    }

    /// <summary>Asks ahead whether the desktop handles these links; nothing without a host.</summary>
    public static void AskLinkHandlersAhead(IEnumerable<string> urls) => current?.AskLinkHandlersAhead(urls);
}
