using System.Collections.Concurrent;
using Soapwick.Engine;

namespace Soapwick.Platform;

/// <summary>
/// The running program's side of one program per data folder: it holds the folder's lock (a file beside the
/// hand-over channel (a Unix socket, a named pipe on Windows), locked for as long as the program runs and let go by the system when it ends, however it ends),
/// listens on the socket, and keeps what later starts bring (a link, or "" for none) until the host takes it in a
/// frame.
/// </summary>
public sealed class SecondStarts : IDisposable
{
    /// <summary>How long a start waits for a program that holds the folder but does not listen yet (it is starting).</summary>
    static readonly TimeSpan StartingWait = TimeSpan.FromSeconds(2);

    readonly ConcurrentQueue<string> arrived = new();
    IDisposable? listener;
    FileStream? held;

    SecondStarts() { }

    /// <summary>Claims <paramref name="dataDir"/> for this program, or, when another program has it, hands
    /// <paramref name="link"/> to it. Null when another program has it: <paramref name="handedOver"/> says what it
    /// answered (taken, refused, or no answer).</summary>
    public static SecondStarts? Claim(string dataDir, string? link, out HandOverResult handedOver)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var starts = new SecondStarts();
            switch (starts.TryLock(dataDir))
            {
                case true:
                    // This program has the folder: a socket file left by one that was killed is replaced.
                    starts.listener = HandOverChannel.Listen(dataDir, starts.arrived.Enqueue);
                    handedOver = new(HandOverOutcome.NobodyListens, null);
                    return starts;
                case null:
                    // No lock can be made here (said in the log): the socket alone tells whether another runs.
                    handedOver = HandOverChannel.Send(dataDir, link ?? "");
                    if (handedOver.Outcome != HandOverOutcome.NobodyListens) return null;
                    starts.listener = HandOverChannel.Listen(dataDir, starts.arrived.Enqueue);
                    return starts;
            }
            handedOver = HandOverChannel.Send(dataDir, link ?? "");
            if (handedOver.Outcome != HandOverOutcome.NobodyListens) return null;
            if (waited.Elapsed > StartingWait)
            {
                handedOver = new(HandOverOutcome.NoAnswer, $"it has not listened for second starts within {StartingWait.TotalSeconds:0} s");
                return null;
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>True when this program now holds the folder's lock, false when another does, null when no lock file
    /// can be made.</summary>
    bool? TryLock(string dataDir)
    {
        var path = LinkHandOver.LockPathFor(dataDir);
        try
        {
            LinkHandOver.PrepareFolderFor(dataDir);
            // Opened for no sharing, which the runtime holds as an exclusive lock of the file on this system.
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Error] The data folder's lock {path} could not be made: {ex.Message}");
            return null;
        }
    }

    /// <summary>True while a program holds <paramref name="dataDir"/>'s lock, listening yet or still starting.</summary>
    public static bool IsHeld(string dataDir)
    {
        var path = LinkHandOver.LockPathFor(dataDir);
        if (!File.Exists(path)) return false;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>Made around a listener of a test's own.</summary>
    internal static SecondStarts Listening(string dataDir)
    {
        var starts = new SecondStarts();
        starts.listener = HandOverChannel.Listen(dataDir, starts.arrived.Enqueue);
        return starts;
    }

    public bool TryTake(out string link) => arrived.TryDequeue(out link!);

    public void Dispose()
    {
        listener?.Dispose();
        listener = null;
        held?.Dispose();
        held = null;
    }
}
