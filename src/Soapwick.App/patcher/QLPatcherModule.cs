using System.Collections;
using System.Net;
using Quillon.Util.EngineEditor;
using Soapwick.Engine;

namespace Quillon.Util.Patcher;

/// <summary>
/// The start-up patch sequence (app data folder, version document, then the parser with its update notice and CDN
/// list) and the app's network check.
/// </summary>
public static class QLPatcherModule
{
    /// <summary>The version document text of this start, downloaded or read from the stored copy.</summary>
    public static string strVersionFileText = "";

    /// <summary>Replaces the build setting's network check host when not empty (the command line, tests).</summary>
    public static string strNetworkCheckHost = "";

    /// <summary>Longest wait for the network check's name lookup: it runs on the main thread, so a slow resolver
    /// must not freeze the window. A lookup that takes longer counts as offline.</summary>
    public static readonly TimeSpan dnsLookupTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Longest wait for one server document of the sequence; a server that never answers must not hold
    /// the title.</summary>
    public static double documentRequestTimeoutSeconds = 15;

    /// <summary>The whole sequence; the caller runs it to its end.</summary>
    public static IEnumerator QLPatchInit()
    {
        var patch = RunPatch();
        foreach (var step in Routine.Inline(patch)) yield return step;
        // Run inline, not as a nested task, so an error in the documents ends this sequence as well.
        var parse = new QLPatcherDataParsor().ParsingPathcerDataFromText(strVersionFileText);
        foreach (var step in Routine.Inline(parse)) yield return step;
    }

    public static IEnumerator RunPatch()
    {
        var folder = QLPatcherLocalFileManager.localFolderPath;
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        var url = QLSettingAppInfomation.GetPatcherUrl();
        var versionFileInfo = new FileInfo(Path.Combine(folder, QLPatcherLocalFileManager.versionFileName));
        if (!CheckVersionFileWhenFirstOpen(versionFileInfo))
        {
            QLApplication.Instance.StartTask(QLLogSender.SendEventLog("patcher_error",
                new Dictionary<string, string> { ["msg"] = "first_connection_failed" }));
            QLNativePopupController.ShowPopupNormal("", "fatal_failed_to_connect_to_server", Application.Quit, null);
            // Nothing to read: the sequence, and the title with it, stops here until the user quits.
            while (true) yield return null;
        }
        var manager = new QLPatcherLocalFileManager(url, versionFileInfo);
        if (IsEnableInternet())
        {
            var update = manager.RunLocalFileUpdate();
            foreach (var step in Routine.Inline(update)) yield return step;
        }
        else
        {
            manager.ReadLocalFile();
        }
        strVersionFileText = manager.localFileText;
    }

    public static bool CheckVersionFileWhenFirstOpen(FileInfo versionFileInfo)
    {
        if (IsEnableInternet()) return true;
        // A folder in the place of the kept copy is no copy: it is moved aside with its log line, and the start is a
        // first one without network.
        if (Directory.Exists(versionFileInfo.FullName))
            KeptFile.MoveAside(versionFileInfo.FullName, "a folder stands where the kept version document belongs", "the stored copy of");
        versionFileInfo.Refresh();
        return versionFileInfo.Exists;
    }

    public static bool IsEnableInternet() => GetNetworkState();

    /// <summary>The host whose name resolving means online: the override, else the build setting, else the patch
    /// service's own host.</summary>
    public static string NetworkCheckHost
    {
        get
        {
            if (strNetworkCheckHost.Length > 0) return strNetworkCheckHost;
            var settings = QLSettingAppInfomation.Instance;
            return settings.networkCheckHost.Length > 0 ? settings.networkCheckHost : new Uri(settings.patcherBaseUrl).Host;
        }
    }

    /// <summary>Online means the host name resolves within <see cref="dnsLookupTimeout"/>. Blocks the main thread
    /// for at most that long; never cached.</summary>
    public static bool GetNetworkState()
    {
        try
        {
            var lookup = Dns.GetHostAddressesAsync(NetworkCheckHost);
            if (!lookup.Wait(dnsLookupTimeout))
            {
                Log.Info("[Patcher] network check: no answer for the host name in time, counted as offline");
                // The lookup goes on in the background; its outcome is not wanted any more.
                _ = lookup.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                return false;
            }
            // The first address must exist; a ping to it would tell nothing more, as nobody reads its answer.
            _ = lookup.Result[0].ToString();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    [ProcessStateReset]
    internal static void Reset()
    {
        strVersionFileText = "";
        strNetworkCheckHost = "";
        documentRequestTimeoutSeconds = 15;
    }
}
