namespace Soapwick.Engine;

/// <summary>
/// Where audio sources sound: the window host's sound device, or the silent backend that only keeps time.
/// Called on the main thread only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A short name for the log ("sound device", "silent").</summary>
    string Name { get; }
    /// <summary>A player of one clip for one source, stopped at the start.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
    /// <summary>A stream that PCM is pushed into (a video's sound), or null when this backend plays nothing.</summary>
    IPcmStream? OpenStream(int sampleRate, int channels);
    /// <summary>Once a frame, after the frame's steps: advance positions, refill streamed music.</summary>
    void Update(double unscaledDelta);
    /// <summary>The gain the whole mix is played at, after every voice's and stream's own volume: 0 is silence, 1 the
    /// mix as it is (the user's volume and mute).</summary>
    float MasterGain { get; set; }
    /// <summary>While set nothing sounds and no voice or stream moves on (the window is away); each keeps its state,
    /// so a source still reads as playing, and goes on from where it was when cleared.</summary>
    bool Suspended { get; set; }
    void Shutdown();
}

/// <summary>One clip playing for one audio source.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }
    /// <summary>Starts from <paramref name="seconds"/> into the clip.</summary>
    void Play(double seconds);
    void Pause();
    void Resume();
    void Stop();
    bool Loop { get; set; }
    /// <summary>The source's volume with its mute flag already applied.</summary>
    float Volume { get; set; }
    /// <summary>Playing and not paused; false once a clip that does not loop has reached its end.</summary>
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Seconds into the clip.</summary>
    double Time { get; }
}

/// <summary>A stream of interleaved 16-bit PCM pushed from a decoder; its clock is what has been heard.</summary>
public interface IPcmStream : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }
    /// <summary>Queues samples; safe from a background thread. Returns how many were taken (fewer when the queue is full).</summary>
    int Write(ReadOnlySpan<short> interleaved);
    /// <summary>Samples queued and not yet handed to the device, in sample frames.</summary>
    int QueuedFrames { get; }
    /// <summary>Seconds of sound played since the stream was opened or last cleared.</summary>
    double PlayedSeconds { get; }
    /// <summary>Drops what is queued and restarts the clock at 0 (a seek).</summary>
    void Clear();
    /// <summary>Drops up to <paramref name="seconds"/> of the oldest queued sound, counted as played, so what is heard
    /// next catches up with a picture the device fell behind; returns the seconds dropped.</summary>
    double Skip(double seconds);
    bool Paused { get; set; }
    float Volume { get; set; }
}
