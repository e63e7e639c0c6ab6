using Texture2D = Soapwick.Engine.Texture2D;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// A frame's new pictures are decoded side by side before it is drawn: a scene's first frame shows a score of pictures
/// at once, and decoding them one after the other while drawing was most of that frame. Only the decoding leaves the
/// main thread; it uploads each picture (GL calls stay on it) as soon as its decoding is done, so the uploads overlap
/// the decoding of the rest. The frame's new texts are rasterised meanwhile, by one worker.
/// </summary>
/// <remarks>
/// PNG files are decoded by <see cref="DecodePng"/>; other encoded pictures (JPEG files, downloaded bytes) by the
/// installed codec into the texture's own pixels, as a first draw did. Both are safe on any thread and log nothing
/// there: a picture that cannot be decoded is reported by <see cref="Get"/>, once, as before.
/// </remarks>
public sealed partial class GpuTextures
{
    readonly List<(Texture2D Texture, Entry Entry)> queued = new();

    /// <summary>Threads that decode one frame's new pictures, the main thread one of them; 1 decodes them one by one
    /// on the main thread while drawing. A frame waits for its largest picture whatever the number, so a few suffice.</summary>
    public int DecodeThreads { get; set; } = Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>Frames whose new pictures were decoded ahead, and how many pictures that was (benchmarks read them).</summary>
    public long DecodeBatches { get; private set; }
    public long DecodedAhead { get; private set; }

    /// <summary>
    /// Decodes and uploads the encoded pictures of <paramref name="items"/> that have no current GPU copy, on up to
    /// <see cref="DecodeThreads"/> threads, and runs <paramref name="alongside"/> (work for the same frame that must not
    /// touch the GPU) on one of them meanwhile. With one thread, or one picture and nothing alongside, the pictures are
    /// left to <see cref="Get"/>. A frame that shows nothing new only looks its pictures up, and allocates nothing.
    /// </summary>
    public void Prepare(List<DrawItem> items, Action? alongside = null)
    {
        if (DecodeThreads <= 1)
        {
            alongside?.Invoke();
            return;
        }
        foreach (var item in items)
        {
            if (item.Kind != DrawKind.Quad || item.Texture is not { HasPixels: false } texture) continue;
            var e = EntryFor(texture);
            if (e.Failed || e.Queued || IsCurrent(e, texture)) continue;
            e.Queued = true;
            queued.Add((texture, e));
        }
        try
        {
            if (queued.Count + (alongside != null ? 1 : 0) < 2)
            {
                alongside?.Invoke();
                return;
            }
            DecodeBatches++;
            DecodedAhead += queued.Count;
            // Largest first, so the last picture a thread takes is a small one; the work alongside goes second, so
            // it starts at once without holding up the largest picture.
            var pictures = queued.ToArray();
            Array.Sort(pictures, static (a, b) => ((long)b.Texture.Width * b.Texture.Height).CompareTo((long)a.Texture.Width * a.Texture.Height));
            var jobs = alongside == null ? pictures : [.. pictures.Take(1), (null!, null!), .. pictures.Skip(1)];
            new DecodeBatch(jobs, alongside).Run(Math.Min(DecodeThreads, jobs.Length), this);
        }
        finally
        {
            foreach (var (_, e) in queued) e.Queued = false;
            queued.Clear();
        }
    }

    /// <summary>Decodes one picture on whichever thread runs it; what goes wrong is kept for <see cref="Get"/>.</summary>
    static void Decode(Texture2D texture, Entry e)
    {
        try
        {
            if (DecodesFromFile(texture)) e.Decoded = DecodePng(texture);
            else texture.GetPixels();
        }
        catch (Exception ex)
        {
            e.DecodeError = ex.Message;
        }
    }

    /// <summary>
    /// One frame's pictures (and the work alongside, a job without a picture): workers of the thread pool take them
    /// largest first, and the main thread uploads each picture as it is done. With nothing to upload, the main thread
    /// takes the smallest job left itself, so it waits only for jobs a worker is doing, never for a worker to start:
    /// on a busy pool it does them all, as before. A worker that starts after the batch is done finds nothing left.
    /// </summary>
    sealed class DecodeBatch((Texture2D Texture, Entry Entry)[] jobs, Action? alongside)
    {
        readonly object gate = new();
        readonly Queue<int> done = new();
        int first, last = jobs.Length - 1;

        public void Run(int threads, GpuTextures textures)
        {
            for (int i = 1; i < threads; i++)
                ThreadPool.UnsafeQueueUserWorkItem(static b => b.Work(), this, preferLocal: false);
            for (int finished = 0; finished < jobs.Length; finished++)
            {
                int ready = -1, mine = -1;
                lock (gate)
                {
                    while (!done.TryDequeue(out ready))
                    {
                        if (first <= last)
                        {
                            mine = last--;
                            break;
                        }
                        Monitor.Wait(gate);
                    }
                }
                if (mine >= 0)
                {
                    Do(mine);
                    ready = mine;
                }
                if (jobs[ready].Texture is { } texture) textures.Get(texture);
            }
        }

        void Do(int job)
        {
            if (jobs[job].Texture is { } texture) Decode(texture, jobs[job].Entry);
            else alongside?.Invoke();
        }

        void Work()
        {
            while (true)
            {
                int i;
                lock (gate)
                {
                    if (first > last) return;
                    i = first++;
                }
                Do(i);
                lock (gate)
                {
                    done.Enqueue(i);
                    Monitor.Pulse(gate);
                }
            }
        }
    }
}
