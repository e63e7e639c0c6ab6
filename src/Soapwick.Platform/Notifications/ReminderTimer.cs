using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Soapwick.Platform;

/// <summary>
/// A systemd user timer that runs "soapwick notifications deliver" for one data folder every few minutes, with
/// Persistent=true, so a reminder that fell due while the program was closed (or the machine was off) appears at the
/// next login. The units go into $XDG_CONFIG_HOME/systemd/user and are enabled by their timers.target.wants link, so
/// a machine without a user session now still starts the timer at its next login with one; until then the program
/// shows overdue reminders at its next start.
/// </summary>
public sealed class ReminderTimer(string configHome, string systemctl = "systemctl")
{
    public const string Every = "*:0/5";

    public static string DefaultConfigHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config") : xdg;
    }

    public string UnitFolder => Path.Combine(configHome, "systemd", "user");

    /// <summary>"soapwick-reminders-" and a hash of the data folder: one timer per data folder.</summary>
    public static string UnitName(string dataDir) =>
        "soapwick-reminders-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir)))).ToLowerInvariant()[..12];

    public string ServicePath(string dataDir) => Path.Combine(UnitFolder, UnitName(dataDir) + ".service");
    public string TimerPath(string dataDir) => Path.Combine(UnitFolder, UnitName(dataDir) + ".timer");
    string WantsLink(string dataDir) => Path.Combine(UnitFolder, "timers.target.wants", UnitName(dataDir) + ".timer");
    static string NoSessionMarker(string dataDir) => Path.Combine(dataDir, "platform", "reminders-no-user-session");

    /// <summary>Writes and enables the units; <paramref name="deliverCommand"/> is the program and its arguments up to
    /// (not including) "notifications deliver". Returns what to tell the user, or null when there is nothing new.</summary>
    public string? Install(string dataDir, IReadOnlyList<string> deliverCommand)
    {
        dataDir = Path.GetFullPath(dataDir);
        var name = UnitName(dataDir);
        Directory.CreateDirectory(Path.GetDirectoryName(WantsLink(dataDir))!);
        var exec = deliverCommand.Concat(["notifications", "deliver", "--data-dir", dataDir]).Select(Quote);
        File.WriteAllText(ServicePath(dataDir), $"""
            [Unit]
            Description=Soapwick reminders of {Escape(dataDir)}

            [Service]
            Type=oneshot
            ExecStart={string.Join(' ', exec)}

            """);
        File.WriteAllText(TimerPath(dataDir), $"""
            [Unit]
            Description=Soapwick reminders of {Escape(dataDir)}, every 5 minutes

            [Timer]
            OnCalendar={Every}
            Persistent=true
            AccuracySec=30s

            [Install]
            WantedBy=timers.target

            """);
        var link = WantsLink(dataDir);
        if (!File.Exists(link) && new FileInfo(link).LinkTarget == null) File.CreateSymbolicLink(link, Path.Combine("..", name + ".timer"));

        if (Systemctl("daemon-reload") && Systemctl("start", name + ".timer"))
        {
            File.Delete(NoSessionMarker(dataDir));
            return $"Reminder timer {name}.timer runs every 5 minutes ({UnitFolder})";
        }
        // Said once per data folder: ./run installs at every start.
        if (File.Exists(NoSessionMarker(dataDir))) return null;
        Soapwick.Engine.FileStore.CreateEmpty(NoSessionMarker(dataDir));
        return $"No systemd user session here: the reminder timer ({UnitFolder}/{name}.timer) starts at the next login " +
               "with one; until then reminders due while the program is closed are shown when it next starts.";
    }

    /// <summary>Stops and removes the units; false when there were none.</summary>
    public bool Uninstall(string dataDir)
    {
        dataDir = Path.GetFullPath(dataDir);
        var name = UnitName(dataDir);
        bool had = File.Exists(TimerPath(dataDir)) || File.Exists(ServicePath(dataDir));
        Systemctl("stop", name + ".timer");
        foreach (var path in new[] { WantsLink(dataDir), TimerPath(dataDir), ServicePath(dataDir) })
            if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
        Systemctl("daemon-reload");
        File.Delete(NoSessionMarker(dataDir));
        return had;
    }

    /// <summary>One word of an Exec line: double-quoted, with systemd's escapes for \, ", $, % and control characters.</summary>
    public static string Quote(string word)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in word)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '"': sb.Append("\\\""); break;
                case '$': sb.Append("$$"); break;
                case '%': sb.Append("%%"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (char.IsControl(c)) sb.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>Free text of a unit file: % is a specifier there, and a line break would end the setting.</summary>
    static string Escape(string text) => text.Replace("%", "%%").Replace("\n", " ").Replace("\r", " ");

    bool Systemctl(params string[] args)
    {
        var start = new ProcessStartInfo(systemctl) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--user");
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(20))) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
