using System.IO.Pipes;
using System.Runtime.Versioning;
using System.Text;
using Soapwick.Engine;

namespace Soapwick.Platform;

/// <summary>
/// The second-start hand-over on Windows, which has no Unix sockets: a named pipe per data folder, open to this
/// user only, speaking what <see cref="LinkHandOver"/> speaks (the request is one pipe message, the answer one line).
/// The first instance of the pipe belongs to the running program; a second program on the folder cannot make it.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class PipeHandOver : IDisposable
{
    readonly string name;
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim clients = new(LinkHandOver.MaxClients);

    PipeHandOver(string name) => this.name = name;

    public static string PipeNameFor(string dataDir) => $"soapwick-{Environment.UserName}-{LinkHandOver.FolderHash(dataDir)}";

    /// <summary>How long a start looks for the pipe: it is there at once when a program runs on the folder.</summary>
    static readonly TimeSpan Look = TimeSpan.FromMilliseconds(300);

    /// <summary>A connection to the running program's pipe, or null when no program runs on the folder.</summary>
    static NamedPipeClientStream? Connect(string name)
    {
        var pipe = new NamedPipeClientStream(".", name, PipeDirection.InOut, PipeOptions.CurrentUserOnly);
        try
        {
            pipe.Connect((int)Look.TotalMilliseconds);
            return pipe;
        }
        catch (Exception ex) when (ex is TimeoutException or IOException)
        {
            pipe.Dispose();
            return null;
        }
    }

    public static HandOverResult Send(string dataDir, string link, TimeSpan? timeout = null)
    {
        var limit = timeout ?? LinkHandOver.DefaultClientTimeout;
        using var pipe = Connect(PipeNameFor(dataDir));
        if (pipe == null) return new(HandOverOutcome.NobodyListens, null);
        try
        {
            pipe.ReadMode = PipeTransmissionMode.Message;
            var request = Encoding.UTF8.GetBytes(LinkHandOver.RequestHeader + link);
            pipe.Write(request);
            pipe.Flush();
            using var reading = new CancellationTokenSource(limit);
            var answer = new byte[512];
            int length = 0, n;
            while (length < answer.Length && Array.IndexOf(answer, (byte)'\n', 0, length) < 0
                   && (n = pipe.ReadAsync(answer.AsMemory(length), reading.Token).AsTask().GetAwaiter().GetResult()) > 0) length += n;
            return LinkHandOver.ReadAnswer(Encoding.UTF8.GetString(answer, 0, length).Trim(), length);
        }
        catch (OperationCanceledException) { return new(HandOverOutcome.NoAnswer, $"no answer within {limit.TotalSeconds:0.#} s"); }
        catch (IOException ex) { return new(HandOverOutcome.NoAnswer, ex.Message); }
        catch (UnauthorizedAccessException ex) { return new(HandOverOutcome.NoAnswer, ex.Message); }
    }

    public static bool IsListening(string dataDir)
    {
        using var pipe = Connect(PipeNameFor(dataDir));
        return pipe != null;
    }

    /// <summary>Listens for second starts; null when another program has this folder's pipe, or it cannot be made.</summary>
    public static PipeHandOver? Listen(string dataDir, Action<string> onArrival, out bool anotherListens)
    {
        var handOver = new PipeHandOver(PipeNameFor(dataDir));
        anotherListens = false;
        NamedPipeServerStream first;
        try { first = handOver.NewInstance(firstInstance: true); }
        catch (UnauthorizedAccessException)
        {
            // The first instance is another program's.
            anotherListens = true;
            return null;
        }
        catch (IOException ex)
        {
            Log.Error($"[Error] Links from a second start will not arrive: {ex.Message}");
            return null;
        }
        _ = Task.Run(() => handOver.AcceptLoop(first, onArrival));
        return handOver;
    }

    NamedPipeServerStream NewInstance(bool firstInstance) => new(name, PipeDirection.InOut, NamedPipeServerStream.MaxAllowedServerInstances,
        PipeTransmissionMode.Message, PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly | (firstInstance ? PipeOptions.FirstPipeInstance : 0));

    async Task AcceptLoop(NamedPipeServerStream waiting, Action<string> onArrival)
    {
        while (!stop.IsCancellationRequested)
        {
            try { await waiting.WaitForConnectionAsync(stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or IOException)
            {
                await waiting.DisposeAsync();
                return;
            }
            var connected = waiting;
            try { waiting = NewInstance(firstInstance: false); }
            catch (IOException ex)
            {
                Log.Error($"[Error] Links from a second start will not arrive any more: {ex.Message}");
                await connected.DisposeAsync();
                return;
            }
            // At most so many served at once; a client over the limit waits its turn or gives up after its time-out.
            try { await clients.WaitAsync(stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                // Closing while at the limit: the loop ends quietly, as it does when closing between connections.
                await connected.DisposeAsync();
                break;
            }
            _ = Task.Run(async () =>
            {
                try { await Serve(connected, onArrival); }
                finally { clients.Release(); }
            });
        }
        await waiting.DisposeAsync();
    }

    async Task Serve(NamedPipeServerStream pipe, Action<string> onArrival)
    {
        await using (pipe)
        {
            using var own = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            own.CancelAfter(LinkHandOver.DefaultClientTimeout);
            try
            {
                var buffer = new byte[LinkHandOver.RequestHeader.Length + LinkHandOver.MaxLinkBytes + 1];
                int length = 0;
                while (length < buffer.Length)
                {
                    int n = await pipe.ReadAsync(buffer.AsMemory(length), own.Token);
                    length += n;
                    if (n == 0 || pipe.IsMessageComplete) break;
                }
                if (length == 0) return;
                var answer = LinkHandOver.Answer(buffer.AsSpan(0, length), onArrival);
                await pipe.WriteAsync(Encoding.UTF8.GetBytes(answer + "\n"), own.Token);
                await pipe.FlushAsync(own.Token);
                pipe.WaitForPipeDrain();
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away, said nothing in time, or the program is closing.
            }
        }
    }

    public void Dispose() => stop.Cancel();
}
