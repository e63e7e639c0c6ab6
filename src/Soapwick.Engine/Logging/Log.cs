using System.Globalization;

namespace Soapwick.Engine;

public enum LogLevel { Info, Error }

/// <summary>One line of the engine's log, numbered from 0 since the process started.</summary>
public readonly record struct LogLine(long Number, DateTime Time, LogLevel Level, string Text)
{
    public override string ToString() =>
        $"{Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {(Level == LogLevel.Error ? "ERROR" : "INFO ")} {Text}";
}

/// <summary>
/// The engine's log: ordinary and error levels, written to the console and to a size-bounded file in the
/// data folder, and kept in memory so tests and the automation interface can read it back.
/// Safe to call from any thread.
/// </summary>
[ProcessWide("one log per process: the numbering and the file go on across the engines a test process boots")]
public static class Log
{
    const int MemoryLines = 50_000;
    static readonly object gate = new();
    static readonly List<LogLine> recent = new();
    static long firstNumber;
    static long nextNumber;
    static LogFile? file;

    /// <summary>Writes to the console as well (on by default; tests turn it off to keep their output short).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(Exception ex, string where = "") =>
        Write(LogLevel.Error, "[Exception] " + (where.Length > 0 ? where + ": " : "") + ex);

    public static void Write(LogLevel level, string text)
    {
        LogLine line;
        LogLine? fileFailed = null;
        lock (gate)
        {
            line = Add(level, text);
            if (file != null && !file.Append(line.ToString()))
            {
                // The failure is a line of the log itself, so the console and /log show where the file went.
                fileFailed = Add(LogLevel.Error,
                    $"[Error] The log file {file.FilePath} stopped taking lines ({file.Failure}); the log goes on on the console only.");
                file = null;
            }
        }
        if (ToConsole) WriteConsole(line);
        if (fileFailed is LogLine failed) WriteConsole(failed);
    }

    static LogLine Add(LogLevel level, string text)
    {
        var line = new LogLine(nextNumber++, DateTime.Now, level, text);
        recent.Add(line);
        if (recent.Count > MemoryLines)
        {
            recent.RemoveRange(0, recent.Count - MemoryLines);
            firstNumber = recent[0].Number;
        }
        return line;
    }

    // A closed or broken console is no reason to stop either.
    static void WriteConsole(LogLine line)
    {
        try
        {
            var writer = line.Level == LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(line.ToString());
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    /// <summary>Sends the log to "logs/soapwick.log" under <paramref name="dataDir"/> as well.</summary>
    /// <remarks>A log folder that cannot be written is reported once and the log stays on the console.</remarks>
    public static void OpenFile(string dataDir, long maxBytes = 4 * 1024 * 1024) => OpenFileIn(Path.Combine(dataDir, "logs"), maxBytes);

    /// <summary>Sends the log to "soapwick.log" in <paramref name="folder"/> as well.</summary>
    public static void OpenFileIn(string folder, long maxBytes = 4 * 1024 * 1024)
    {
        string path = Path.Combine(folder, "soapwick.log");
        string? failure = null;
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try { file = new LogFile(path, maxBytes); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                failure = ex.Message;
            }
        }
        if (failure != null) Error($"[Error] The log file {path} cannot be written ({failure}); the log goes on the console only.");
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>The number the next line will get.</summary>
    public static long NextLineNumber { get { lock (gate) return nextNumber; } }

    /// <summary>Lines numbered <paramref name="since"/> and later that are still held in memory.</summary>
    public static IReadOnlyList<LogLine> Since(long since)
    {
        lock (gate)
        {
            int start = (int)Math.Clamp(since - firstNumber, 0, recent.Count);
            return recent.GetRange(start, recent.Count - start);
        }
    }

    /// <summary>True when a line at or after <paramref name="since"/> contains <paramref name="text"/>.</summary>
    public static bool Contains(string text, long since = 0) => Since(since).Any(l => l.Text.Contains(text, StringComparison.Ordinal));
}
