/*
 * Checks that logging goes on after the log file fails, once at a roll-over and once at opening.
 * Each test puts an obstacle in its own temporary folder, notes Log.NextLineNumber and reads back
 * only what came later, because Log is static and holds lines from elsewhere too. Dispose closes
 * the log file before deleting the folder it lies in.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public sealed class LogFileTests : IDisposable
{
    readonly string dir = TempFolder.Create("log");

    public void Dispose()
    {
        Log.CloseFile();
        TempFolder.Delete(dir);
    }

    [Fact]
    public void A_roll_over_that_cannot_rename_falls_back_to_the_console_and_the_log_goes_on()
    {
        // A folder where the rolled-over file belongs: the rename fails when the file passes its bound.
        Directory.CreateDirectory(Path.Combine(dir, "logs", "soapwick.log.1", "inside"));
        Log.OpenFile(dir, maxBytes: 400);
        long since = Log.NextLineNumber;
        for (int i = 0; i < 20; i++) Log.Info($"line {i} of a log that passes its size bound");
        var lines = Log.Since(since);
        Assert.Single(lines, l => l.Level == LogLevel.Error && l.Text.Contains("stopped taking lines"));
        Assert.Contains(lines, l => l.Text.StartsWith("line 19 ", StringComparison.Ordinal));
        Log.Info("after the failure");
        Assert.True(Log.Contains("after the failure", since));
        Assert.True(new FileInfo(Path.Combine(dir, "logs", "soapwick.log")).Length <= 400);
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_is_reported_once_and_logging_goes_on()
    {
        File.WriteAllText(Path.Combine(dir, "logs"), "a file where the log folder belongs");
        // Taken before OpenFile, because the error is expected from the opening itself.
        long since = Log.NextLineNumber;
        Log.OpenFile(dir);
        Log.Info("still logging");
        var lines = Log.Since(since);
        Assert.Single(lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be written"));
        Assert.Contains(lines, l => l.Text == "still logging");
    }
}
