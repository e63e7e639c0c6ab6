using Soapwick.Engine;

namespace Soapwick.Engine.Tests.Audio;

/// <summary>A stand-in sound device: silent timing, what each voice was last told, and PCM streams whose heard
/// time the test sets.</summary>
sealed class RecordingBackend : IAudioBackend
{
    readonly SilentAudioBackend timing = new();
    public readonly List<IAudioVoice> Voices = new();
    public readonly List<FakePcmStream> Streams = new();

    public string Name => "recording device";
    /// <summary>How many samples the streams opened from now on queue at most (null: no bound), as a device's does.</summary>
    public int? StreamQueueSamples { get; set; }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = timing.CreateVoice(clip);
        Voices.Add(v);
        return v;
    }

    public IPcmStream? OpenStream(int sampleRate, int channels)
    {
        var s = new FakePcmStream(sampleRate, channels) { QueueSamples = StreamQueueSamples };
        Streams.Add(s);
        return s;
    }

    public float MasterGain { get; set; } = 1f;
    public bool Suspended { get => timing.Suspended; set => timing.Suspended = value; }

    public void Update(double unscaledDelta) => timing.Update(unscaledDelta);
    public void Shutdown() { }
}

sealed class FakePcmStream(int sampleRate, int channels) : IPcmStream
{
    long samples;

    public int SampleRate => sampleRate;
    public int Channels => channels;
    /// <summary>Interleaved samples written since opened or cleared.</summary>
    public long SamplesWritten => Interlocked.Read(ref samples);
    public int Clears { get; private set; }
    public bool Disposed { get; private set; }
    /// <summary>What the test says has been heard.</summary>
    public double Heard { get; set; }

    /// <summary>With a bound, samples written and not yet heard never exceed it: a write takes only what fits.</summary>
    public int? QueueSamples { get; init; }

    public int Write(ReadOnlySpan<short> interleaved)
    {
        int take = interleaved.Length;
        if (QueueSamples is int bound)
        {
            long queued = SamplesWritten - (long)(Heard * sampleRate) * channels;
            take = (int)Math.Clamp(bound - queued, 0, take);
            take -= take % channels;
        }
        Interlocked.Add(ref samples, take);
        return take;
    }

    public int QueuedFrames => 0;
    public double PlayedSeconds => Heard;

    /// <summary>Seconds dropped by <see cref="Skip"/>.</summary>
    public double Skipped { get; private set; }

    /// <summary>Drops what is written and not yet heard, up to <paramref name="seconds"/>; what is heard moves on.</summary>
    public double Skip(double seconds)
    {
        double queued = SamplesWritten / (double)(sampleRate * channels) - Heard;
        double dropped = Math.Clamp(seconds, 0, Math.Max(0, queued));
        Heard += dropped;
        Skipped += dropped;
        return dropped;
    }

    public void Clear()
    {
        Interlocked.Exchange(ref samples, 0);
        Heard = 0;
        Clears++;
    }

    public bool Paused { get; set; }
    public float Volume { get; set; } = 1f;
    public void Dispose() => Disposed = true;
}
