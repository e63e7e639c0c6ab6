namespace Soapwick.Engine;

/// <summary>
/// Pixel buffers of whole frames (decoded video, camera pictures) kept between players. A frame of a few hundred
/// kilobytes or more lives on the collector's large object heap, which is only swept by a full collection; each video
/// or camera visit made a new set, and the old sets piled up until one came. The next player of the same frame size
/// takes the kept buffers instead. At most <see cref="MaxKeptBytes"/> are kept, the oldest dropped first, and none
/// above <see cref="MaxBufferBytes"/> (a full-window frame, such as the intro's, is played once and goes back to the
/// collector).
/// Thread-safe: decoders rent on their own threads, the main thread gives back.
/// </summary>
public static class FrameBuffers
{
    public const long MaxKeptBytes = 24L * 1024 * 1024;
    public const int MaxBufferBytes = 4 * 1024 * 1024;
    static readonly object gate = new();
    // Newest first.
    static readonly LinkedList<byte[]> kept = new();
    [ProcessWide("the count of the buffers kept for reuse, which any engine of the process may rent")]
    static long keptBytes;

    /// <summary>A buffer of exactly <paramref name="bytes"/>; its old pixels are not cleared.</summary>
    public static byte[] Rent(int bytes)
    {
        lock (gate)
        {
            for (var node = kept.First; node != null; node = node.Next)
            {
                if (node.Value.Length != bytes) continue;
                kept.Remove(node);
                keptBytes -= bytes;
                return node.Value;
            }
        }
        return new byte[bytes];
    }

    /// <summary>Keeps <paramref name="buffer"/> for a later <see cref="Rent"/>; the caller must not touch it again.</summary>
    public static void Give(byte[] buffer)
    {
        if (buffer.Length == 0 || buffer.Length > MaxBufferBytes) return;
        lock (gate)
        {
            kept.AddFirst(buffer);
            keptBytes += buffer.Length;
            while (keptBytes > MaxKeptBytes)
            {
                keptBytes -= kept.Last!.Value.Length;
                kept.RemoveLast();
            }
        }
    }

    public static long KeptBytes { get { lock (gate) return keptBytes; } }
}
