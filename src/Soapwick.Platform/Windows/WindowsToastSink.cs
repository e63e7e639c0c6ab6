using System.Diagnostics;
using System.Text;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>
/// Reminders on Windows as the system's toasts, shown through the toast manager PowerShell reaches (Windows 10 and
/// later). The title and text reach the script through its environment, never inside the script, so nothing of them
/// is read as code. Where no toast can be shown (no PowerShell, or a system without the toast manager) the
/// reminder is shown inside the program when it runs, and the reason is logged once.
/// </summary>
public sealed class WindowsToastSink(string appName, string powershell = "powershell.exe") : INotificationSink
{
    bool saidWhy;

    // The app id shows as the toast's sender; PowerShell's own id is registered on every system that has it.
    const string Script = """
        $ErrorActionPreference = 'Stop'
        [Windows.UI.Notifications.ToastNotificationManager, Windows.UI.Notifications, ContentType = WindowsRuntime] | Out-Null
        $template = [Windows.UI.Notifications.ToastNotificationManager]::GetTemplateContent([Windows.UI.Notifications.ToastTemplateType]::ToastText02)
        $texts = $template.GetElementsByTagName('text')
        $texts.Item(0).AppendChild($template.CreateTextNode($env:SOAPWICK_TOAST_TITLE)) | Out-Null
        $texts.Item(1).AppendChild($template.CreateTextNode($env:SOAPWICK_TOAST_TEXT)) | Out-Null
        $toast = [Windows.UI.Notifications.ToastNotification]::new($template)
        $id = '{1AC14E77-02E7-4E5D-B744-2EB1AE5198B7}\WindowsPowerShell\v1.0\powershell.exe'
        [Windows.UI.Notifications.ToastNotificationManager]::CreateToastNotifier($id).Show($toast)
        """;

    public void Show(ScheduledNotification notification)
    {
        // The program runs: the toast is made off the main thread, and shown inside the window if it cannot be.
        var n = notification.Notification;
        _ = Task.Run(() =>
        {
            if (TryToast(n, out var why)) return;
            SayWhyOnce(why);
            PlatformMainThread.Post(() => NativeDialogs.ShowToast($"{n.Title}: {n.Text}", true));
        });
    }

    /// <summary>For the reminder task, while the program is closed: true when the toast was shown.</summary>
    public bool ShowNow(ScheduledNotification notification, out string? why) => TryToast(notification.Notification, out why);

    bool TryToast(LocalNotification n, out string? why)
    {
        var start = new ProcessStartInfo(powershell)
        {
            UseShellExecute = false, CreateNoWindow = true,
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in new[] { "-NoProfile", "-NonInteractive", "-EncodedCommand", Convert.ToBase64String(Encoding.Unicode.GetBytes(Script)) })
            start.ArgumentList.Add(a);
        start.Environment["SOAPWICK_TOAST_TITLE"] = string.IsNullOrEmpty(n.Title) ? appName : n.Title;
        start.Environment["SOAPWICK_TOAST_TEXT"] = n.Text;
        try
        {
            using var p = Process.Start(start)!;
            var error = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                p.Kill();
                why = "the toast manager did not answer";
                return false;
            }
            why = p.ExitCode == 0 ? null : "the toast manager refused it: " + error.Result.Trim().Split('\n')[0];
            return p.ExitCode == 0;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            why = $"{powershell} is not on this computer";
            return false;
        }
    }

    void SayWhyOnce(string? why)
    {
        if (saidWhy) return;
        saidWhy = true;
        Log.Error($"[Error] reminders cannot be shown as Windows toasts ({why}); they show inside Soapwick while it runs");
    }
}
