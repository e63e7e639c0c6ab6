using Texture2D = Soapwick.Engine.Texture2D;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// A frame's new pictures are decoded side by side before it is drawn: a scene's first frame shows a score of pictures
/// at once, and decoding them one after the other while drawing was most of that frame. Only the decoding leaves the
/// main thread; the uploads stay on it (GL calls), in the draw list's order, as <see cref="Get"/> meets each picture.
/// </summary>
/// <remarks>
/// PNG files are decoded by Raylib's own loader on the workers, so a picture's pixels are exactly the ones one loaded
/// on the main thread had (the installed codec is slower on these files and needs a managed copy of each picture).
/// That loader keeps no state between calls besides stb_image's failure text, which nobody reads, and its messages
/// reach <see cref="RaylibTraceLog"/>, which writes to the thread-safe engine log. Other encoded pictures (JPEG files,
/// downloaded bytes) are decoded by the installed codec into the texture's own pixels, as a first draw did.
/// </remarks>
public sealed partial class GpuTextures
{
    readonly List<(Texture2D Texture, Entry Entry)> queued = new();

    /// <summary>Threads that decode one frame's new pictures, the main thread one of them; 1 decodes them one by one
    /// on the main thread. A frame waits for its largest picture whatever the number, so a few suffice.</summary>
    public int DecodeThreads { get; set; } = Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>Frames whose new pictures were decoded ahead, and how many pictures that was (benchmarks read them).</summary>
    public long DecodeBatches { get; private set; }
    public long DecodedAhead { get; private set; }

    /// <summary>
    /// Decodes the encoded pictures of <paramref name="items"/> that have no current GPU copy, on up to
    /// <see cref="DecodeThreads"/> threads, and returns once all are decoded. A frame that shows nothing new only
    /// looks its pictures up, and allocates nothing.
    /// </summary>
    public void Prepare(List<DrawItem> items)
    {
        foreach (var item in items)
        {
            if (item.Kind != DrawKind.Quad || item.Texture is not { HasPixels: false } texture) continue;
            var e = EntryFor(texture);
            if (e.Failed || e.Queued || IsCurrent(e, texture) || HasDecoded(e)) continue;
            e.Queued = true;
            queued.Add((texture, e));
        }
        if (queued.Count == 0) return;
        try
        {
            DecodeBatches++;
            DecodedAhead += queued.Count;
            if (queued.Count == 1 || DecodeThreads <= 1)
                foreach (var (texture, e) in queued) Decode(texture, e);
            else
            {
                // Largest first, so the last picture a thread takes is a small one.
                var batch = queued.ToArray();
                Array.Sort(batch, static (a, b) => ((long)b.Texture.Width * b.Texture.Height).CompareTo((long)a.Texture.Width * a.Texture.Height));
                new DecodeBatch(batch).Run(Math.Min(DecodeThreads, batch.Length));
            }
        }
        finally
        {
            foreach (var (_, e) in queued) e.Queued = false;
            queued.Clear();
        }
    }

    static unsafe bool HasDecoded(Entry e) => e.Decoded.Data != null || e.DecodeError != null;

    /// <summary>Decodes one picture on whichever thread runs it; what goes wrong is kept for <see cref="Get"/>.</summary>
    static void Decode(Texture2D texture, Entry e)
    {
        try
        {
            if (DecodesWithRaylib(texture)) e.Decoded = LoadPng(texture.SourceFile!);
            else texture.GetPixels();
        }
        catch (Exception ex)
        {
            e.DecodeError = ex.Message;
        }
    }

    /// <summary>
    /// One frame's pictures, taken in turn by the main thread and by workers of the thread pool. The main thread
    /// waits only for pictures a worker has taken, never for a worker to start: on a busy pool it decodes them all
    /// itself, as before. A worker that starts after the batch is done finds nothing left and ends.
    /// </summary>
    sealed class DecodeBatch((Texture2D Texture, Entry Entry)[] pictures)
    {
        readonly object gate = new();
        int next = -1;
        int left = pictures.Length;

        public void Run(int threads)
        {
            for (int i = 1; i < threads; i++)
                ThreadPool.UnsafeQueueUserWorkItem(static b => b.Take(), this, preferLocal: false);
            Take();
            lock (gate)
                while (left > 0) Monitor.Wait(gate);
        }

        void Take()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < pictures.Length)
            {
                Decode(pictures[i].Texture, pictures[i].Entry);
                if (Interlocked.Decrement(ref left) == 0)
                    lock (gate) Monitor.PulseAll(gate);
            }
        }
    }
}
