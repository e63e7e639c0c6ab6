namespace Soapwick.Engine;

/// <summary>
/// A few decoded frames between the decoding thread and the main thread. Buffers are reused: the decoder rents
/// one, fills it and pushes it; the main thread takes it, shows it, and gives back the one it showed before.
/// The decoder blocks while every buffer is in use, so decoding never runs more than a few frames ahead.
/// A closed ring hands its buffers to its <see cref="FramePool"/> for the next decoder (a seek or a loop makes one).
/// </summary>
sealed class FrameRing
{
    readonly object gate = new();
    readonly FramePool pool;
    readonly Queue<(byte[] Pixels, double Time)> ready = new();
    readonly Stack<byte[]> free = new();
    readonly int frameBytes;
    int allocated;
    readonly int maxBuffers;
    bool closed, finished;
    // Threads blocked in Rent or WaitReady; the other side only signals when one is, so a frame that crosses
    // while nobody waits costs no wake-up call.
    int producersWaiting, consumersWaiting;

    public FrameRing(int frameBytes, int capacity, FramePool? pool = null)
    {
        this.frameBytes = frameBytes;
        this.pool = pool ?? new FramePool();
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
            while (!closed && (ready.Count >= Capacity || (free.Count == 0 && allocated >= maxBuffers)))
            {
                producersWaiting++;
                try { Monitor.Wait(gate); }
                finally { producersWaiting--; }
            }
            if (closed) return null;
            if (free.Count > 0) return free.Pop();
            allocated++;
            return pool.Rent(frameBytes);
        }
    }

    public void Push(byte[] pixels, double time)
    {
        lock (gate)
        {
            if (closed)
            {
                pool.Return(pixels);
                return;
            }
            ready.Enqueue((pixels, time));
            if (consumersWaiting > 0) Monitor.PulseAll(gate);
        }
    }

    /// <summary>No more frames will be pushed (the stream ended or failed); wakes a waiting consumer.</summary>
    public void Finish()
    {
        lock (gate)
        {
            finished = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until a frame is queued, the decoder finished or the ring closed, or the time-out passed;
    /// true unless it timed out.</summary>
    public bool WaitReady(TimeSpan timeout)
    {
        lock (gate)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (ready.Count == 0 && !finished && !closed)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                consumersWaiting++;
                try { Monitor.Wait(gate, left); }
                finally { consumersWaiting--; }
            }
            return true;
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
            if (producersWaiting > 0) Monitor.PulseAll(gate);
            return true;
        }
    }

    /// <summary>Gives back a buffer the main thread no longer shows (once closed, to the shared frame buffers).</summary>
    public void Return(byte[] pixels)
    {
        if (pixels.Length != frameBytes) return;
        lock (gate)
        {
            if (closed)
            {
                pool.Return(pixels);
                return;
            }
            free.Push(pixels);
            if (producersWaiting > 0) Monitor.PulseAll(gate);
        }
    }

    /// <summary>Wakes and stops the decoder; frames still queued are dropped and their buffers kept for reuse.</summary>
    public void Close()
    {
        lock (gate)
        {
            if (closed) return;
            closed = true;
            while (ready.Count > 0) pool.Return(ready.Dequeue().Pixels);
            while (free.Count > 0) pool.Return(free.Pop());
            Monitor.PulseAll(gate);
        }
    }
}

/// <summary>
/// Frame buffers left by closed rings, for the next ring of the same frame size: a seek or a loop of one playback
/// reuses them instead of making new large arrays that only a full collection would free. It keeps one size (the
/// last returned) and at most <see cref="MaxKept"/> buffers; what it cannot keep, and what it kept when its playback
/// goes (<see cref="Release"/>), goes to the process's <see cref="FrameBuffers"/> for the next playback.
/// </summary>
sealed class FramePool
{
    public const int MaxKept = VideoDecoder.RingFrames + 2;
    readonly Stack<byte[]> kept = new();
    int keptBytes;

    public byte[] Rent(int frameBytes)
    {
        lock (kept)
        {
            if (keptBytes == frameBytes && kept.Count > 0) return kept.Pop();
        }
        return FrameBuffers.Rent(frameBytes);
    }

    public void Return(byte[] pixels)
    {
        lock (kept)
        {
            if (keptBytes != pixels.Length)
            {
                while (kept.Count > 0) FrameBuffers.Give(kept.Pop());
                keptBytes = pixels.Length;
            }
            if (kept.Count < MaxKept) kept.Push(pixels);
            else FrameBuffers.Give(pixels);
        }
    }

    /// <summary>The playback is gone: its buffers go to the process's frame buffers.</summary>
    public void Release()
    {
        lock (kept)
            while (kept.Count > 0) FrameBuffers.Give(kept.Pop());
    }
}
