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
        lock (gate)
        {
            line = new LogLine(nextNumber++, DateTime.Now, level, text);
            recent.Add(line);
            if (recent.Count > MemoryLines)
            {
                recent.RemoveRange(0, recent.Count - MemoryLines);
                firstNumber = recent[0].Number;
            }
            file?.Append(line.ToString());
        }
        if (ToConsole)
        {
            var writer = level == LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(line.ToString());
        }
    }

    /// <summary>Sends the log to "logs/soapwick.log" under <paramref name="dataDir"/> as well.</summary>
    public static void OpenFile(string dataDir, long maxBytes = 4 * 1024 * 1024)
    {
        lock (gate)
        {
            file?.Dispose();
            file = new LogFile(Path.Combine(dataDir, "logs", "soapwick.log"), maxBytes);
        }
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
