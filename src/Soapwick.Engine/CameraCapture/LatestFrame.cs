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
            return new byte[frameBytes];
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
        lock (gate) spare.Push(rgba);
    }

    /// <summary>Buffers made so far (three at most in steady use).</summary>
    public int Allocated { get { lock (gate) return allocated; } }
}
