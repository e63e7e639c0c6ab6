namespace Soapwick.Engine;

/// <summary>
/// A few decoded frames between the decoding thread and the main thread. Buffers are reused: the decoder rents
/// one, fills it and pushes it; the main thread takes it, shows it, and gives back the one it showed before.
/// The decoder blocks while every buffer is in use, so decoding never runs more than a few frames ahead.
/// </summary>
sealed class FrameRing
{
    readonly object gate = new();
    readonly Queue<(byte[] Pixels, double Time)> ready = new();
    readonly Stack<byte[]> free = new();
    readonly int frameBytes;
    int allocated;
    readonly int maxBuffers;
    bool closed;

    public FrameRing(int frameBytes, int capacity)
    {
        this.frameBytes = frameBytes;
        Capacity = capacity;
        // The queued frames, the one being filled and the one on screen.
        maxBuffers = capacity + 2;
    }

    public int Capacity { get; }
    public int FrameBytes => frameBytes;

    public int Count { get { lock (gate) return ready.Count; } }

    /// <summary>A buffer to decode into; waits while the ring is full. Null once closed.</summary>
    public byte[]? Rent()
    {
        lock (gate)
        {
            while (!closed && (ready.Count >= Capacity || (free.Count == 0 && allocated >= maxBuffers))) Monitor.Wait(gate);
            if (closed) return null;
            if (free.Count > 0) return free.Pop();
            allocated++;
            return new byte[frameBytes];
        }
    }

    public void Push(byte[] pixels, double time)
    {
        lock (gate)
        {
            if (closed) return;
            ready.Enqueue((pixels, time));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The time of the oldest queued frame.</summary>
    public bool TryPeek(out double time)
    {
        lock (gate)
        {
            if (ready.Count == 0) { time = 0; return false; }
            time = ready.Peek().Time;
            return true;
        }
    }

    public bool TryTake(out byte[] pixels, out double time)
    {
        lock (gate)
        {
            if (ready.Count == 0) { pixels = []; time = 0; return false; }
            (pixels, time) = ready.Dequeue();
            Monitor.PulseAll(gate);
            return true;
        }
    }

    /// <summary>Gives back a buffer the main thread no longer shows.</summary>
    public void Return(byte[] pixels)
    {
        if (pixels.Length != frameBytes) return;
        lock (gate)
        {
            free.Push(pixels);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Wakes and stops the decoder; frames still queued are dropped.</summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
            ready.Clear();
            Monitor.PulseAll(gate);
        }
    }
}
