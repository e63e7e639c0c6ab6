namespace Soapwick.Engine;

/// <summary>
/// Hands the newest camera frame from the reading thread to the main thread without either waiting: the reader fills
/// a spare buffer and publishes it, replacing a frame nobody took yet (a live picture has no use for old frames);
/// the main thread takes the published one and gives back the one it showed before. Three buffers in all.
/// </summary>
public sealed class LatestFrame
{
    readonly object gate = new();
    readonly Stack<byte[]> spare = new();
    readonly int frameBytes;
    byte[]? ready;
    int allocated;

    public LatestFrame(int frameBytes) => this.frameBytes = frameBytes;

    public int FrameBytes => frameBytes;
    /// <summary>Frames published but replaced before the main thread took them.</summary>
    public long Dropped { get; private set; }

    /// <summary>A buffer to fill; a new one while fewer than three exist, else a spare (never blocks: the reader
    /// keeps at most one buffer, the main thread one, and one is published).</summary>
    public byte[] Rent()
    {
        lock (gate)
        {
            if (spare.Count > 0) return spare.Pop();
            allocated++;
            return FrameBuffers.Rent(frameBytes);
        }
    }

    public void Publish(byte[] rgba)
    {
        lock (gate)
        {
            if (ready != null)
            {
                spare.Push(ready);
                Dropped++;
            }
            ready = rgba;
        }
    }

    public bool TryTake(out byte[] rgba)
    {
        lock (gate)
        {
            rgba = ready ?? [];
            ready = null;
            return rgba.Length > 0;
        }
    }

    public void Return(byte[] rgba)
    {
        if (rgba.Length != frameBytes) return;
        lock (gate)
        {
            if (closed) FrameBuffers.Give(rgba);
            else spare.Push(rgba);
        }
    }

    bool closed;

    /// <summary>The feed has stopped (its reader is gone): the spare and the unread frame go to the shared frame
    /// buffers for the next camera; the one on screen comes back through <see cref="Return"/> or stays with its texture.</summary>
    public void Close()
    {
        lock (gate)
        {
            if (closed) return;
            closed = true;
            if (ready != null) FrameBuffers.Give(ready);
            ready = null;
            while (spare.Count > 0) FrameBuffers.Give(spare.Pop());
        }
    }

    /// <summary>Buffers made so far (three at most in steady use).</summary>
    public int Allocated { get { lock (gate) return allocated; } }
}
