using System.Diagnostics;

namespace Soapwick.Engine;

/// <summary>
/// A video opened before anything plays it: probed, with its decoder started and its first frames and sound decoded,
/// so a player that opens the same file later starts at once instead of waiting for ffmpeg to start. The first
/// player to open the file takes it; one nobody takes within <see cref="Lifetime"/> is closed.
/// </summary>
sealed class VideoAhead : IDisposable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);
    readonly long startedAt = Stopwatch.GetTimestamp();

    VideoAhead(string file) => File = file;

    public string File { get; }
    /// <summary>Done when the file is probed and its decoder started; its result is null when the file cannot be played.</summary>
    public Task<Opened?> Opening { get; private set; } = null!;
    public bool Expired => Stopwatch.GetElapsedTime(startedAt) > Lifetime;

    public sealed record Opened(MediaInfo Info, VideoDecoder Decoder, HeldPcm? Sound);

    public static VideoAhead Start(string file)
    {
        var ahead = new VideoAhead(file);
        ahead.Opening = Task.Run(() =>
        {
            var info = MediaProbe.Probe(file, out _);
            // A file that cannot be played is left to the player, which reports it as it opens it.
            if (info is not { HasVideo: true, Width: > 0, Height: > 0 }) return null;
            var sound = info.HasAudio ? new HeldPcm(VideoPlayback.SoundRate, VideoPlayback.SoundChannels) : null;
            return new Opened(info, new VideoDecoder(file, info, 0, sound), sound);
        });
        return ahead;
    }

    public void Dispose()
    {
        if (Opening.IsCompleted)
        {
            if (Opening.Result is { } o) { o.Decoder.Dispose(); o.Sound?.Dispose(); }
        }
        else
            Opening.ContinueWith(t => { if (t.Result is { } o) { o.Decoder.Dispose(); o.Sound?.Dispose(); } }, TaskScheduler.Default);
    }
}

/// <summary>
/// The sound of a video decoded before a sound stream could be opened: samples are held (up to a few seconds, then the
/// decoder waits as it would for a full device queue) until <see cref="Attach"/> gives the stream they go to, in order,
/// ahead of everything written later. Without a stream (<see cref="Attach"/> with null) they are dropped.
/// </summary>
sealed class HeldPcm(int sampleRate, int channels) : IPcmStream
{
    const double HoldSeconds = 4;
    readonly object gate = new();
    readonly List<short> held = new();
    IPcmStream? target;
    bool attached;

    public int SampleRate => sampleRate;
    public int Channels => channels;

    /// <summary>From now on samples go to <paramref name="stream"/> (or nowhere, when null), the held ones first.</summary>
    public void Attach(IPcmStream? stream)
    {
        lock (gate)
        {
            target = stream;
            attached = true;
            Flush();
        }
    }

    public int Write(ReadOnlySpan<short> interleaved)
    {
        lock (gate)
        {
            if (attached && target == null) return interleaved.Length;
            if (attached && Flush())
            {
                return target!.Write(interleaved);
            }
            int room = (int)(HoldSeconds * sampleRate * channels) - held.Count;
            int take = Math.Clamp(room, 0, interleaved.Length);
            take -= take % channels;
            held.AddRange(interleaved[..take]);
            return take;
        }
    }

    /// <summary>Hands the stream what it takes of the held samples; true once none are left. The player calls it each
    /// frame: a short clip's whole sound may be held before the stream opens, and then its decoder has ended and
    /// writes nothing more that would carry the rest along.</summary>
    public bool Pump()
    {
        lock (gate) return attached && Flush();
    }

    /// <summary>Hands held samples to the stream; true when none are left.</summary>
    bool Flush()
    {
        if (target == null) { held.Clear(); return true; }
        if (held.Count == 0) return true;
        int taken = target.Write(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(held));
        held.RemoveRange(0, taken);
        return held.Count == 0;
    }

    public int QueuedFrames { get { lock (gate) return (target?.QueuedFrames ?? 0) + held.Count / channels; } }
    public double PlayedSeconds { get { lock (gate) return (target?.PlayedSeconds ?? 0) + heldSkipped; } }

    // Held sound dropped by Skip: the stream never saw it, so it is added to what the stream says was played.
    double heldSkipped;

    public double Skip(double seconds)
    {
        lock (gate)
        {
            if (attached) Flush();
            double dropped = target?.Skip(seconds) ?? 0;
            int frames = (int)Math.Min(held.Count / channels, Math.Max(0, seconds - dropped) * sampleRate);
            held.RemoveRange(0, frames * channels);
            heldSkipped += frames / (double)sampleRate;
            return dropped + frames / (double)sampleRate;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            held.Clear();
            heldSkipped = 0;
            target?.Clear();
        }
    }

    public bool Paused
    {
        get { lock (gate) return target?.Paused ?? true; }
        set { lock (gate) if (target != null) target.Paused = value; }
    }

    public float Volume
    {
        get { lock (gate) return target?.Volume ?? 1f; }
        set { lock (gate) if (target != null) target.Volume = value; }
    }

    public void Dispose()
    {
        lock (gate)
        {
            held.Clear();
            target?.Dispose();
            target = null;
            attached = true;
        }
    }
}
