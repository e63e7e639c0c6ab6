using Raylib_cs;
using Soapwick.Engine;
using RL = Raylib_cs.Raylib;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// A video's sound on the device. The decoder thread queues PCM here; the main thread moves it into Raylib's
/// AudioStream whenever a buffer has been played. The clock counts only decoded samples that reached the device,
/// less the buffer still playing, so picture sync does not run ahead during an underrun.
/// </summary>
sealed class RaylibPcmStream : IPcmStream
{
    const int BufferFrames = 4096;
    readonly object gate = new();
    readonly short[] queue;
    int head, count;
    readonly short[] chunk;
    readonly RaylibAudioBackend owner;
    AudioStream stream;
    long framesSubmitted;
    double lastRefill, played;
    readonly System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();
    bool paused, held, disposed;
    float volume = 1f;

    public RaylibPcmStream(int sampleRate, int channels, RaylibAudioBackend owner)
    {
        SampleRate = sampleRate;
        Channels = channels;
        this.owner = owner;
        queue = new short[sampleRate * channels];   // one second ahead at most
        chunk = new short[BufferFrames * channels];
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = RL.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        RL.PlayAudioStream(stream);
    }

    public int SampleRate { get; }
    public int Channels { get; }

    public int QueuedFrames { get { lock (gate) return count / Channels; } }

    public double PlayedSeconds
    {
        get
        {
            double submitted = framesSubmitted / (double)SampleRate;
            double estimate = submitted - BufferFrames / (double)SampleRate + (paused || held ? 0 : wall.Elapsed.TotalSeconds - lastRefill);
            played = Math.Clamp(estimate, played, Math.Max(played, submitted));
            return played;
        }
    }

    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            if (held) return;
            if (value) RL.PauseAudioStream(stream); else RL.ResumeAudioStream(stream);
            lastRefill = wall.Elapsed.TotalSeconds;
        }
    }

    /// <summary>The backend holds every sound while the window is away; the stream's own pause is kept apart.</summary>
    internal void Hold(bool hold)
    {
        if (held == hold) return;
        held = hold;
        if (paused) return;
        if (hold) RL.PauseAudioStream(stream); else RL.ResumeAudioStream(stream);
        lastRefill = wall.Elapsed.TotalSeconds;
    }

    public float Volume
    {
        get => volume;
        set { volume = value; RL.SetAudioStreamVolume(stream, value); }
    }

    public int Write(ReadOnlySpan<short> interleaved)
    {
        lock (gate)
        {
            if (disposed) return interleaved.Length;
            int n = Math.Min(interleaved.Length, queue.Length - count);
            n -= n % Channels;
            for (int i = 0; i < n; i++) queue[(head + count + i) % queue.Length] = interleaved[i];
            count += n;
            return n;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            head = count = 0;
        }
        // Stopping the stream marks both device buffers free, which drops what they held.
        RL.StopAudioStream(stream);
        RL.PlayAudioStream(stream);
        if (paused || held) RL.PauseAudioStream(stream);
        framesSubmitted = 0;
        played = 0;
        lastRefill = wall.Elapsed.TotalSeconds;
    }

    internal unsafe void Refill()
    {
        if (disposed || paused || held) return;
        while (RL.IsAudioStreamProcessed(stream))
        {
            int taken;
            lock (gate)
            {
                taken = Math.Min(count, chunk.Length);
                for (int i = 0; i < taken; i++) chunk[i] = queue[(head + i) % queue.Length];
                head = (head + taken) % queue.Length;
                count -= taken;
            }
            // An underrun plays silence for the rest of the buffer; only real samples move the clock.
            Array.Clear(chunk, taken, chunk.Length - taken);
            fixed (short* data = chunk) RL.UpdateAudioStream(stream, data, BufferFrames);
            if (taken == 0) break;
            framesSubmitted += taken / Channels;
            lastRefill = wall.Elapsed.TotalSeconds;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        RL.StopAudioStream(stream);
        RL.UnloadAudioStream(stream);
        owner.Remove(this);
    }
}
