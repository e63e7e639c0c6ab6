using System.Diagnostics;
using Soapwick.Engine;

namespace Soapwick.Platform;

/// <summary>
/// Starts the program on its own, as the desktop's menu entry would, for a notification clicked while it was closed:
/// a program already running on the data folder comes to the front instead (a second start hands over and ends).
/// Run from a systemd unit (the reminder timer's service), the program is started as a unit of its own through
/// systemd-run: a process left behind by a finished one-shot service is stopped with it.
/// </summary>
public static class ProgramStart
{
    /// <summary>Starts <paramref name="command"/> (the program and its arguments) without waiting for it; false, with
    /// the reason in the log, when it could not be started.</summary>
    public static bool Start(IReadOnlyList<string> command, string systemdRun = "systemd-run")
    {
        var underSystemd = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("INVOCATION_ID"));
        var words = underSystemd && FindOnPath(systemdRun) is { } run
            ? [run, "--user", "--quiet", "--collect", "--", .. command]
            : command.ToList();
        var start = new ProcessStartInfo(words[0]) { UseShellExecute = false };
        foreach (var w in words.Skip(1)) start.ArgumentList.Add(w);
        try
        {
            using var p = Process.Start(start);
            Log.Info($"Started {string.Join(' ', command)}" + (words.Count > command.Count ? " as a unit of its own" : ""));
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"[Error] could not start {command[0]}: {ex.Message}");
            return false;
        }
    }

    static string? FindOnPath(string program)
    {
        if (program.Contains('/')) return File.Exists(program) ? program : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, program))) return Path.Combine(dir, program);
        return null;
    }
}
