/*
 * Covers the two Windows reminder parts without needing Windows: the toast sink, run against a
 * shell script in place of PowerShell, and the name and command line of the scheduled task. The
 * script writes down what it was given, so the test can tell what came through the environment
 * from what came as arguments.
 */
using Soapwick.HostBridge;
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.Platform.Tests.Windows;

public class WindowsRemindersTests
{
    static ScheduledNotification Reminder(string title, string text) =>
        new(1, "default_channel", new LocalNotification { Title = title, Text = text, FireTime = DateTime.Now }, false);

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_toast_gets_its_texts_through_the_environment_and_a_missing_toast_manager_is_said()
    {
        var folder = TempFolder.Create("soapwick-toast");
        try
        {
            // Stands in for PowerShell: keeps its arguments and the two texts it was given.
            var seen = Path.Combine(folder, "seen");
            var fake = Path.Combine(folder, "powershell");
            File.WriteAllText(fake, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{seen}.args'\nprintf '%s|%s' \"$SOAPWICK_TOAST_TITLE\" \"$SOAPWICK_TOAST_TEXT\" > '{seen}'\n");
            // Without the execute bit the script could not be started. Unix file modes are also
            // why this test is marked as unsupported on Windows.
            File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The quote would end a single-quoted PowerShell string, and $(whoami) in the text
            // would be expanded in a double-quoted one; both have to arrive as plain characters.
            var title = "양치 시간'; Remove-Item C:\\ -Recurse; '";
            Assert.True(new WindowsToastSink("Soapwick", fake).ShowNow(Reminder(title, "$(whoami) 이를 닦아요"), out var why), why);
            Assert.Equal(title + "|$(whoami) 이를 닦아요", File.ReadAllText(seen));
            Assert.DoesNotContain("양치", File.ReadAllText(seen + ".args"));

            Assert.False(new WindowsToastSink("Soapwick", Path.Combine(folder, "none")).ShowNow(Reminder("a", "b"), out why));
            Assert.Contains("is not on this computer", why);
        }
        finally { TempFolder.Delete(folder); }
    }

    [Fact]
    public void The_reminder_task_runs_deliver_for_its_data_folder_under_a_name_of_its_own()
    {
        var a = WindowsReminderTask.TaskName("/data/one");
        Assert.StartsWith("Soapwick reminders ", a);
        Assert.NotEqual(a, WindowsReminderTask.TaskName("/data/two"));
        // The program path holds a space and is quoted; the data folder is made absolute first, as
        // the task may start in another directory, and then quoted.
        Assert.Equal(@"""C:\Program Files\Soapwick\soapwick.exe"" notifications deliver --data-dir " + WindowsCommandLine.Quote(Path.GetFullPath("/data/my kids")),
            WindowsReminderTask.TaskCommand("/data/my kids", [@"C:\Program Files\Soapwick\soapwick.exe"]));
    }
}
