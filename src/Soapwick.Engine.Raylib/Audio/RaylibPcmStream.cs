using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Soapwick.Engine;
using RL = Raylib_cs.Raylib;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// A video's sound on the device. The decoder thread queues PCM here and the device's mixer takes it from the queue
/// on its own thread, as much as it needs each time it asks, so what has been heard is known to within the chunk the
/// device last asked for rather than to within a buffer the main thread refills once a frame. A device that asks late
/// or not at all simply moves the clock late; the player drops queued sound (<see cref="Skip"/>) to catch it up.
/// </summary>
sealed unsafe class RaylibPcmStream : IPcmStream
{
    // Raylib's stream callback carries no context, so each open stream takes one of a few fixed callbacks.
    static readonly RaylibPcmStream?[] slots = new RaylibPcmStream?[4];
    static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] callbacks = [&Fill0, &Fill1, &Fill2, &Fill3];

    readonly object gate = new();
    readonly short[] queue;
    int head, count;
    readonly RaylibAudioBackend owner;
    readonly int slot;
    AudioStream stream;
    // Frames the device has taken (and frames dropped, which count as heard), and the chunk it took last.
    long consumed, chunkStart;
    int chunkFrames;
    long chunkAt;
    double played;
    bool paused, held, disposed;
    float volume = 1f;

    RaylibPcmStream(int sampleRate, int channels, RaylibAudioBackend owner, int slot)
    {
        SampleRate = sampleRate;
        Channels = channels;
        this.owner = owner;
        this.slot = slot;
        queue = new short[sampleRate * channels];   // one second ahead at most
        stream = RL.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        slots[slot] = this;
        RL.SetAudioStreamCallback(stream, callbacks[slot]);
        RL.PlayAudioStream(stream);
    }

    /// <summary>A stream on the device, or null when every stream callback is taken.</summary>
    public static RaylibPcmStream? Open(int sampleRate, int channels, RaylibAudioBackend owner)
    {
        int free = Array.IndexOf(slots, null);
        if (free < 0)
        {
            Log.Error($"[Error] sound device: {slots.Length} video sounds play already; this one stays silent");
            return null;
        }
        return new RaylibPcmStream(sampleRate, channels, owner, free);
    }

    public int SampleRate { get; }
    public int Channels { get; }

    public int QueuedFrames { get { lock (gate) return count / Channels; } }

    public double PlayedSeconds
    {
        get
        {
            lock (gate)
            {
                if (paused || held) return played;
                double since = Stopwatch.GetElapsedTime(chunkAt).TotalSeconds;
                double frames = chunkStart + Math.Min(chunkFrames, since * SampleRate);
                played = Math.Max(played, frames / SampleRate);
                return played;
            }
        }
    }

    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            bool wasStopped = paused || held;
            StopClock(() => paused = value);
            if (wasStopped != (paused || held)) Apply();
        }
    }

    /// <summary>The backend holds every sound while the window is away; the stream's own pause is kept apart.</summary>
    internal void Hold(bool hold)
    {
        if (held == hold) return;
        bool wasStopped = paused || held;
        StopClock(() => held = hold);
        if (wasStopped != (paused || held)) Apply();
    }

    /// <summary>Changes the pause state with the clock stopped where it is, to start again from there.</summary>
    void StopClock(Action change)
    {
        _ = PlayedSeconds;
        lock (gate)
        {
            change();
            chunkStart = Math.Max(chunkStart, (long)(played * SampleRate));
            chunkFrames = 0;
        }
    }

    void Apply()
    {
        if (paused || held) RL.PauseAudioStream(stream); else RL.ResumeAudioStream(stream);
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
            int tail = (head + count) % queue.Length;
            int first = Math.Min(n, queue.Length - tail);
            interleaved[..first].CopyTo(queue.AsSpan(tail));
            interleaved[first..n].CopyTo(queue);
            count += n;
            return n;
        }
    }

    public double Skip(double seconds)
    {
        lock (gate)
        {
            int frames = (int)Math.Min(count / Channels, Math.Max(0, seconds) * SampleRate);
            head = (head + frames * Channels) % queue.Length;
            count -= frames * Channels;
            consumed += frames;
            chunkStart += frames;
            played += frames / (double)SampleRate;
            return frames / (double)SampleRate;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            head = count = 0;
            consumed = chunkStart = 0;
            chunkFrames = 0;
            played = 0;
        }
    }

    /// <summary>The device asks for <paramref name="frames"/> frames; what the queue lacks is silence, which does not
    /// move the clock.</summary>
    void Fill(short* output, uint frames)
    {
        int wanted = (int)frames * Channels;
        var target = new Span<short>(output, wanted);
        lock (gate)
        {
            int taken = disposed ? 0 : Math.Min(count, wanted);
            int first = Math.Min(taken, queue.Length - head);
            queue.AsSpan(head, first).CopyTo(target);
            queue.AsSpan(0, taken - first).CopyTo(target[first..]);
            head = (head + taken) % queue.Length;
            count -= taken;
            target[taken..].Clear();
            // The chunk before this one has been heard by now, whatever the estimate said.
            chunkStart = consumed;
            chunkFrames = taken / Channels;
            chunkAt = Stopwatch.GetTimestamp();
            consumed += chunkFrames;
        }
    }

    static void FillSlot(int slot, void* output, uint frames)
    {
        try { slots[slot]?.Fill((short*)output, frames); }
        catch (Exception) { } // the device's thread must never see an exception
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill0(void* o, uint f) => FillSlot(0, o, f);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill1(void* o, uint f) => FillSlot(1, o, f);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill2(void* o, uint f) => FillSlot(2, o, f);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill3(void* o, uint f) => FillSlot(3, o, f);

    [ProcessStateReset]
    internal static void Reset() => Array.Clear(slots);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        RL.StopAudioStream(stream);
        // Unloading takes the stream out of the device's mix, after which its callback is not called again.
        RL.UnloadAudioStream(stream);
        slots[slot] = null;
        owner.Remove(this);
    }
}
