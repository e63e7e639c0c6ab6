using System.Diagnostics;

namespace Soapwick.Platform;

/// <summary>
/// Reminders while the program is closed, on Windows: a task of the user's Task Scheduler that runs
/// "soapwick notifications deliver" for one data folder every 5 minutes, as the systemd user timer does on Linux.
/// </summary>
public sealed class WindowsReminderTask(string schtasks = "schtasks.exe")
{
    /// <summary>"Soapwick reminders " and the same hash the Linux timer's name carries: one task per data folder.</summary>
    public static string TaskName(string dataDir) => "Soapwick reminders " + ReminderTimer.UnitName(dataDir)["soapwick-reminders-".Length..];

    /// <summary>The task's command line: the program and its arguments up to "notifications deliver", then those.</summary>
    public static string TaskCommand(string dataDir, IReadOnlyList<string> deliverCommand) =>
        WindowsCommandLine.Join(deliverCommand[0], deliverCommand.Skip(1).Concat(["notifications", "deliver", "--data-dir", Path.GetFullPath(dataDir)]));

    public string Install(string dataDir, IReadOnlyList<string> deliverCommand)
    {
        var name = TaskName(dataDir);
        var (exit, output) = Run(["/Create", "/F", "/SC", "MINUTE", "/MO", "5", "/TN", name, "/TR", TaskCommand(dataDir, deliverCommand)]);
        return exit == 0
            ? $"Reminder task \"{name}\" runs every 5 minutes (Task Scheduler)"
            : $"The Task Scheduler did not take the reminder task \"{name}\" ({output}); reminders due while Soapwick is closed show when it next starts.";
    }

    public bool Uninstall(string dataDir) => Run(["/Delete", "/F", "/TN", TaskName(dataDir)]).Exit == 0;

    (int Exit, string Output) Run(IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(schtasks) { UseShellExecute = false, CreateNoWindow = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(20))) { p.Kill(); return (-1, "no answer"); }
            return (p.ExitCode, (error.Result + output.Result).Trim().Split('\n')[0].Trim());
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return (-1, $"{schtasks} could not start: {ex.Message}");
        }
    }
}
