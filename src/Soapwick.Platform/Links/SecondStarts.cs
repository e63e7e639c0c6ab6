using System.Collections.Concurrent;

namespace Soapwick.Platform;

/// <summary>
/// The running program's side of one program per data folder: claims the data folder's hand-over socket before the
/// program makes anything else, and keeps what later starts bring (a link, or "" for none) until the host takes it
/// in a frame.
/// </summary>
public sealed class SecondStarts : IDisposable
{
    readonly ConcurrentQueue<string> arrived = new();
    IDisposable? listener;

    SecondStarts() { }

    /// <summary>Hands <paramref name="link"/> to the program already running on <paramref name="dataDir"/>, or, when
    /// none is, claims the folder for this one. Null when another program has it: <paramref name="handedOver"/> says
    /// what it answered (taken, refused, or no answer).</summary>
    public static SecondStarts? Claim(string dataDir, string? link, out HandOverResult handedOver)
    {
        // Twice: another start may claim the folder between this one's look and its own claim.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            handedOver = HandOverChannel.Send(dataDir, link ?? "");
            if (handedOver.Outcome != HandOverOutcome.NobodyListens) return null;
            var starts = new SecondStarts();
            starts.listener = HandOverChannel.Listen(dataDir, starts.arrived.Enqueue, out bool another);
            // Without a socket (its folder unusable, said in the log) the program still runs, alone.
            if (starts.listener != null || !another) return starts;
        }
        handedOver = new(HandOverOutcome.NoAnswer, "another start is claiming this data folder");
        return null;
    }

    /// <summary>Made around a listener of a test's own.</summary>
    internal static SecondStarts Listening(string dataDir)
    {
        var starts = new SecondStarts();
        starts.listener = LinkHandOver.Listen(dataDir, starts.arrived.Enqueue);
        return starts;
    }

    public bool TryTake(out string link) => arrived.TryDequeue(out link!);

    public void Dispose()
    {
        listener?.Dispose();
        listener = null;
    }
}
