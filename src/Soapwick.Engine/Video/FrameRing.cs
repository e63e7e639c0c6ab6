namespace Soapwick.Engine;

/// <summary>
/// A few decoded frames between the decoding thread (the one producer) and the main thread (the one consumer),
/// handed over without a lock: two single-producer, single-consumer rings, one carrying filled frames to the main
/// thread and one carrying the buffers it no longer shows back to the decoder. Each side only moves its own index and
/// reads the other's, so a frame that crosses costs a few ordered memory writes and no wait, whatever the other side
/// does at that moment. The decoder blocks while every buffer is in use, so decoding never runs more than a few
/// frames ahead; a side only signals the other when that one said it was about to sleep.
/// A closed ring hands its buffers to its <see cref="FramePool"/> for the next decoder (a seek or a loop makes one).
/// </summary>
sealed class FrameRing
{
    readonly FramePool pool;
    readonly int frameBytes;
    readonly int maxBuffers;

    // Filled frames: the decoder writes at readyTail, the main thread reads at readyHead.
    readonly byte[]?[] readyPixels;
    readonly double[] readyTimes;
    long readyHead, readyTail;
    // Buffers given back: the main thread writes at freeTail, the decoder reads at freeHead.
    readonly byte[]?[] free;
    long freeHead, freeTail;
    // The decoder's own: buffers made so far, and one it rented but did not fill.
    int allocated;
    byte[]? spare;

    volatile bool closed, finished;
    // 1 while a side is about to sleep or sleeps; the other side wakes it after its next move.
    int producerWaiting, consumerWaiting;
    readonly ManualResetEventSlim roomForProducer = new(false), frameForConsumer = new(false);
    // What each side waits for, made once: the main thread may ask every frame.
    readonly Func<bool> producerMayGoOn, consumerMayGoOn;

    public FrameRing(int frameBytes, int capacity, FramePool? pool = null)
    {
        this.frameBytes = frameBytes;
        this.pool = pool ?? new FramePool();
        Capacity = capacity;
        // The queued frames, the one being filled and the one on screen.
        maxBuffers = capacity + 2;
        readyPixels = new byte[]?[capacity];
        readyTimes = new double[capacity];
        // Room for buffers of an earlier ring of the same playback given back here after a seek, too.
        free = new byte[]?[2 * maxBuffers];
        producerMayGoOn = () => closed || CanRent();
        consumerMayGoOn = () => Count > 0 || finished || closed;
    }

    public int Capacity { get; }
    public int FrameBytes => frameBytes;

    public int Count => (int)(Volatile.Read(ref readyTail) - Volatile.Read(ref readyHead));

    // ---- the decoder's side ----

    /// <summary>A buffer to decode into; waits while the ring is full. Null once closed.</summary>
    public byte[]? Rent()
    {
        while (true)
        {
            if (closed)
            {
                GiveFreeToPool();
                return null;
            }
            if (TryRent(out var buffer)) return buffer;
            Sleep(ref producerWaiting, roomForProducer, producerMayGoOn);
        }
    }

    bool CanRent() =>
        Volatile.Read(ref readyTail) - Volatile.Read(ref readyHead) < Capacity
        && (spare != null || Volatile.Read(ref freeTail) > freeHead || allocated < maxBuffers);

    bool TryRent(out byte[] buffer)
    {
        buffer = [];
        if (readyTail - Volatile.Read(ref readyHead) >= Capacity) return false;
        if (spare != null)
        {
            buffer = spare;
            spare = null;
            return true;
        }
        if (TryTakeFree(out var given))
        {
            buffer = given;
            return true;
        }
        if (allocated >= maxBuffers) return false;
        allocated++;
        buffer = pool.Rent(frameBytes);
        return true;
    }

    /// <summary>A rented buffer the decoder did not fill (its stream ended); the next <see cref="Rent"/> gets it.</summary>
    public void Unrent(byte[] pixels)
    {
        if (closed) pool.Return(pixels);
        else spare = pixels;
    }

    public void Push(byte[] pixels, double time)
    {
        if (closed)
        {
            pool.Return(pixels);
            return;
        }
        int slot = (int)(readyTail % readyPixels.Length);
        readyPixels[slot] = pixels;
        readyTimes[slot] = time;
        Volatile.Write(ref readyTail, readyTail + 1);
        Wake(ref consumerWaiting, frameForConsumer);
    }

    /// <summary>No more frames will be pushed (the stream ended or failed); wakes a waiting consumer.</summary>
    public void Finish()
    {
        finished = true;
        if (closed) GiveFreeToPool();
        Wake(ref consumerWaiting, frameForConsumer);
    }

    void GiveFreeToPool()
    {
        if (spare != null) pool.Return(spare);
        spare = null;
        while (TryTakeFree(out var b)) pool.Return(b);
    }

    /// <summary>The oldest buffer given back. The decoder takes them, and so does <see cref="Close"/> on the main
    /// thread, which may run while the decoder still rents: each take claims its slot with one compare-and-swap, and
    /// a slot is only written again once its buffer has been claimed, so no buffer is handed out twice.</summary>
    bool TryTakeFree(out byte[] buffer)
    {
        while (true)
        {
            long head = Volatile.Read(ref freeHead);
            if (Volatile.Read(ref freeTail) <= head)
            {
                buffer = [];
                return false;
            }
            var item = Volatile.Read(ref free[head % free.Length]);
            if (Interlocked.CompareExchange(ref freeHead, head + 1, head) == head)
            {
                buffer = item!;
                return true;
            }
        }
    }

    // ---- the main thread's side ----

    /// <summary>Blocks until a frame is queued, the decoder finished or the ring closed, or the time-out passed;
    /// true unless it timed out.</summary>
    public bool WaitReady(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Count == 0 && !finished && !closed)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            Sleep(ref consumerWaiting, frameForConsumer, consumerMayGoOn, left);
        }
        return true;
    }

    /// <summary>The time of the oldest queued frame.</summary>
    public bool TryPeek(out double time)
    {
        long head = readyHead;
        if (Volatile.Read(ref readyTail) == head) { time = 0; return false; }
        time = readyTimes[head % readyTimes.Length];
        return true;
    }

    public bool TryTake(out byte[] pixels, out double time)
    {
        long head = readyHead;
        if (Volatile.Read(ref readyTail) == head) { pixels = []; time = 0; return false; }
        int slot = (int)(head % readyPixels.Length);
        pixels = readyPixels[slot]!;
        time = readyTimes[slot];
        readyPixels[slot] = null;
        Volatile.Write(ref readyHead, head + 1);
        Wake(ref producerWaiting, roomForProducer);
        return true;
    }

    /// <summary>Gives back a buffer the main thread no longer shows (once closed, to the shared frame buffers).</summary>
    public void Return(byte[] pixels)
    {
        if (pixels.Length != frameBytes) return;
        long tail = freeTail;
        if (closed || tail - Volatile.Read(ref freeHead) >= free.Length)
        {
            pool.Return(pixels);
            return;
        }
        Volatile.Write(ref free[tail % free.Length], pixels);
        Volatile.Write(ref freeTail, tail + 1);
        Wake(ref producerWaiting, roomForProducer);
    }

    /// <summary>Wakes and stops the decoder; frames still queued are dropped and their buffers, with the free ones,
    /// kept for reuse.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        Interlocked.MemoryBarrier();
        roomForProducer.Set();
        frameForConsumer.Set();
        while (TryTake(out var pixels, out _)) pool.Return(pixels);
        while (TryTakeFree(out var b)) pool.Return(b);
    }

    // ---- waking ----

    /// <summary>Says this side is about to sleep, checks once more that it must (the other side may have moved just
    /// before it looked at the flag), and sleeps until woken.</summary>
    static void Sleep(ref int waiting, ManualResetEventSlim wake, Func<bool> ready, TimeSpan? timeout = null)
    {
        wake.Reset();
        Interlocked.Exchange(ref waiting, 1);
        try
        {
            if (ready()) return;
            // Bounded anyway: a wake-up lost to a bug costs a short stall, not a hang.
            var wait = timeout is { } t && t < TimeSpan.FromMilliseconds(200) ? t : TimeSpan.FromMilliseconds(200);
            wake.Wait(wait);
        }
        finally { Volatile.Write(ref waiting, 0); }
    }

    /// <summary>After a move: wakes the other side if it said it sleeps. The fence orders the move before the look
    /// at the flag, pairing with the sleeper's exchange that orders its flag before its last look.</summary>
    static void Wake(ref int waiting, ManualResetEventSlim wake)
    {
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref waiting) != 0) wake.Set();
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
