using System.Diagnostics;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>
/// Opens links and asks whether something handles them through the desktop's URL scheme handlers (xdg-open,
/// xdg-mime). The link is passed as one argument of the program, never through a shell, so no character of it
/// is interpreted. On Windows the shell opens it (opening the link is the job) and the registered URL protocols say
/// what handles it.
/// </summary>
public sealed class UrlOpener
{
    readonly string openCommand, mimeCommand;
    readonly bool throughWindowsShell;

    public UrlOpener(string openCommand = "xdg-open", string mimeCommand = "xdg-mime") => (this.openCommand, this.mimeCommand) = (openCommand, mimeCommand);

    UrlOpener(bool throughWindowsShell) : this("the Windows shell", "the Windows shell") => this.throughWindowsShell = throughWindowsShell;

    /// <summary>The opener of the system the program runs on.</summary>
    public static UrlOpener ForThisSystem() => OperatingSystem.IsWindows() ? new UrlOpener(throughWindowsShell: true) : new UrlOpener();

    /// <summary>How long an answer asked for ahead is used instead of asking again.</summary>
    public static readonly TimeSpan AheadLifetime = TimeSpan.FromSeconds(20);
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (Task<bool> Answer, long At)> ahead = new();

    /// <summary>The scheme of an absolute link ("https", "quillon-30"), or null when the text is not one.</summary>
    public static string? SchemeOf(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        int colon = url.IndexOf(':');
        if (colon <= 0) return null;
        var scheme = url[..colon];
        if (!char.IsAsciiLetter(scheme[0])) return null;
        foreach (var ch in scheme)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '+' or '-' or '.')) return null;
        return scheme.ToLowerInvariant();
    }

    /// <summary>True when the desktop has a default handler for the link's scheme.</summary>
    public bool HasHandler(string url)
    {
        var scheme = SchemeOf(url);
        if (scheme == null) return false;
        // A local file is never opened through a link: the opener would start whatever the file's type is handled by
        // (a desktop entry launches its program), and links come from servers. The phone refuses file links too.
        if (scheme == "file") return false;
        return AskedAhead(scheme) is { } answer ? answer.Result : AskHandler(scheme);
    }

    /// <summary>Starts asking, in the background, whether the links' schemes have handlers, so that
    /// <see cref="HasHandler"/> answers them at once for a while (asking runs a program, a noticeable wait on the
    /// main thread).</summary>
    public void AskAhead(IEnumerable<string> urls)
    {
        foreach (var scheme in urls.Select(SchemeOf).OfType<string>().Where(s => s != "file").Distinct())
        {
            if (AskedAhead(scheme) == null) ahead[scheme] = (Task.Run(() => AskHandler(scheme)), Stopwatch.GetTimestamp());
        }
    }

    /// <summary>The answer asked for ahead about <paramref name="scheme"/>, while it is fresh.</summary>
    Task<bool>? AskedAhead(string scheme) =>
        ahead.TryGetValue(scheme, out var asked) && Stopwatch.GetElapsedTime(asked.At) < AheadLifetime ? asked.Answer : null;

    bool AskHandler(string scheme)
    {
        if (throughWindowsShell && OperatingSystem.IsWindows())
            return scheme is "http" or "https" or "mailto" || WindowsLinkScheme.HasHandler(scheme);
        var (exit, output) = RunAndRead(mimeCommand, ["query", "default", "x-scheme-handler/" + scheme]);
        return exit == 0 && output.Trim().Length > 0;
    }

    /// <summary>Hands the link to the desktop's handler and returns without waiting for it.
    /// Fails as the phone does when nothing handles the link.</summary>
    /// <param name="shownAs">What the log names the link by, when the link itself carries a secret.</param>
    public void Open(string url, string? shownAs = null)
    {
        if (SchemeOf(url) == null)
            throw new JavaException("android.content.ActivityNotFoundException", $"not a link: \"{url}\"");
        if (!HasHandler(url))
            throw new JavaException("android.content.ActivityNotFoundException", $"no application handles {url}");
        if (throughWindowsShell)
        {
            OpenThroughShell(url, shownAs ?? url);
            return;
        }
        var start = new ProcessStartInfo(openCommand) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new JavaException("android.content.ActivityNotFoundException", $"{openCommand} could not start: {ex.Message}");
        }
        var logged = shownAs ?? url;
        Log.Info($"Opened link through {openCommand}: {logged}");
        // Reap it off the main thread; a browser started by it may outlive this program.
        _ = Task.Run(async () =>
        {
            using (process)
            {
                await process.StandardOutput.ReadToEndAsync();
                await process.WaitForExitAsync();
                if (process.ExitCode != 0) Log.Error($"[Error] {openCommand} ended with {process.ExitCode} for {logged}");
            }
        });
    }

    void OpenThroughShell(string url, string logged)
    {
        try
        {
            using var started = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new JavaException("android.content.ActivityNotFoundException", $"{openCommand} could not open it: {ex.Message}");
        }
        Log.Info($"Opened link through {openCommand}: {logged}");
    }

    static (int Exit, string Output) RunAndRead(string command, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            if (p == null) return (-1, "");
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return (-1, "");
            }
            return (p.ExitCode, output.Result);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Log.Error($"[Error] {command} is not available: {ex.Message}");
            return (-1, "");
        }
    }
}
