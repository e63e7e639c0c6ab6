namespace Soapwick.Engine;

/// <summary>
/// Playback of one video file on the main thread, shared by the clip player and the file player. Opening probes
/// the file in the background and then decodes from the start; frames are shown when the clock reaches them. The
/// clock is the frame loop's unscaled time, held while the decoder has no frame ready so that no frame is skipped;
/// when the sound device plays the video's sound, the sound is kept with it (see <see cref="FollowSound"/>).
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    /// <summary>The format a video's sound is decoded to.</summary>
    public const int SoundRate = 44100, SoundChannels = 2;
    Task<(MediaInfo? Info, string Error)>? probe;
    VideoAhead? ahead;
    // The sound decoded ahead while part of it still waits for the stream (see HeldPcm.Pump).
    HeldPcm? heldSound;
    VideoDecoder? decoder;
    // Frame buffers outlive each decoder, so a seek or a loop reuses them.
    readonly FramePool framePool = new();
    IPcmStream? sound;
    MediaInfo? info;
    byte[]? shown;
    double clock;
    bool playing, finished, firstFrameShown, showAfterSeek;
    long openedAt;

    public VideoPlayback() => VideoModule.Current?.Track(this);

    public string? File { get; private set; }
    public VideoState State { get; private set; }
    public string? Error { get; private set; }
    public MediaInfo? Info => info;
    /// <summary>The frames; made when the file's size is known, or the one given to <see cref="Open"/>.</summary>
    public Texture2D? Texture { get; private set; }
    public bool IsPlaying => playing && State is VideoState.Opening or VideoState.Ready;
    public bool IsFinished => finished;
    /// <summary>Playback can start: the file is probed and its first frame decoded.</summary>
    public bool IsPrepared => State == VideoState.Ready;
    public bool Loop { get; set; }
    public double CurrentSeconds => clock;
    public double DurationSeconds => info?.DurationSeconds ?? 0;
    /// <summary>Frames put on the texture since the file was opened.</summary>
    public long FramesShown { get; private set; }
    /// <summary>Frames decoded but passed over because the clock was already beyond them.</summary>
    public long FramesSkipped { get; private set; }
    public bool HasSound => sound != null;
    /// <summary>Seconds of the video's sound dropped to keep up with the picture since the file was opened.</summary>
    public double SoundDroppedSeconds { get; private set; }
    /// <summary>Where in the file the heard sound is (the sound device's position), or null without a sound stream.</summary>
    public double? HeardSeconds => sound != null && decoder != null ? decoder.StartSeconds + sound.PlayedSeconds : null;
    public float Volume { get; set { field = Math.Clamp(value, 0f, 1f); if (sound != null) sound.Volume = field; } } = 1f;

    /// <summary>Starts opening <paramref name="file"/>; frames go into <paramref name="target"/> when one is given.</summary>
    public void Open(string file, Texture2D? target = null)
    {
        Close();
        File = file;
        Texture = target;
        State = VideoState.Opening;
        openedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!Path.IsPathFullyQualified(file))
        {
            Fail("not an absolute path");
            return;
        }
        // A file opened ahead (the intro, while the window opened) already has its decoder running.
        ahead = VideoModule.Current?.TakeAhead(file);
        openedAhead = ahead != null;
        if (ahead == null) probe = Task.Run(() => (MediaProbe.Probe(file, out var error), error));
        // Its first frame is usually decoded already: ready now rather than at the next frame.
        else if (ahead.Opening.IsCompleted) Update(0);
    }

    public void Play()
    {
        if (State is VideoState.Closed or VideoState.Error) return;
        if (finished) Seek(0);
        playing = true;
        if (sound != null) sound.Paused = false;
    }

    public void Pause()
    {
        playing = false;
        if (sound != null) sound.Paused = true;
    }

    /// <summary>Restarts decoding at <paramref name="seconds"/>; the clock reads that time at once.</summary>
    public void Seek(double seconds)
    {
        if (info == null || File == null) return;
        clock = Math.Clamp(seconds, 0, info.DurationSeconds);
        finished = false;
        decoder?.Dispose();
        sound?.Clear();
        decoder = new VideoDecoder(File, info, clock, sound, framePool);
        showAfterSeek = true;
    }

    /// <summary>Stops decoding and forgets the file; the texture keeps its last frame.</summary>
    public void Close()
    {
        decoder?.Dispose();
        decoder = null;
        sound?.Dispose();
        sound = null;
        heldSound = null;
        probe = null;
        ahead?.Dispose();
        ahead = null;
        info = null;
        File = null;
        Error = null;
        State = VideoState.Closed;
        playing = finished = firstFrameShown = openedAhead = false;
        soundWaited = 0;
        clock = loopFrame = 0;
        FramesShown = FramesSkipped = 0;
        SoundDroppedSeconds = 0;
    }

    /// <summary>Blocks until the next <see cref="Update"/> has something to do (the probe answered, a decoded frame
    /// waits, or decoding stopped) or <paramref name="timeout"/> passed; false when it timed out. For a host that
    /// steps faster than real time (a headless run), so it need not spin while the decoder works.</summary>
    public bool WaitForFrame(TimeSpan timeout)
    {
        if (info == null && probe is { } pending) return pending.Wait(timeout);
        return decoder?.Frames.WaitReady(timeout) ?? true;
    }

    /// <summary>One frame of the frame loop: finish opening, move the clock, show the frame that is due.</summary>
    public void Update(double unscaledDelta)
    {
        if (State == VideoState.Opening && info == null) FinishProbe();
        if (decoder == null || info == null) return;
        if (heldSound != null && heldSound.Pump()) heldSound = null;

        if (!firstFrameShown)
        {
            if (WaitingForSoundToStart(unscaledDelta)) return;
            if (decoder.Frames.TryTake(out var first, out var t))
            {
                Show(first);
                clock = Math.Max(clock, t);
                firstFrameShown = true;
                State = VideoState.Ready;
                Log.Info($"Video ready: {File}, first frame after {System.Diagnostics.Stopwatch.GetElapsedTime(openedAt).TotalMilliseconds:0} ms");
            }
            else if (decoder.Ended) Fail(decoder.Error ?? "no picture in the file");
            return;
        }

        if (playing && !finished) Advance(unscaledDelta);
        else if (showAfterSeek && decoder.Frames.TryTake(out var atSeek, out _))
        {
            // Paused: still show where the seek landed.
            Show(atSeek);
            showAfterSeek = false;
        }
    }

    /// <summary>Sound this far behind the picture is dropped to catch up; sound this far ahead makes the picture go a
    /// little faster until it is in step again.</summary>
    public const double SoundLagLimit = 0.06, SoundLeadLimit = 0.03;

    // The loop's usual frame time, a running mean of the frame times the playback was given.
    double loopFrame;

    void Advance(double delta)
    {
        var d = decoder!;
        bool waiting = d.Frames.Count == 0 && !d.Ended;
        bool pictureDone = d.Frames.Count == 0 && d.Ended;
        // The frame loop's time carries the picture, so a sound device that takes its sound late never holds it.
        // Only a decoder with no frame ready holds it, so that no frame is passed over.
        if (!waiting) clock += delta;
        if (sound != null && !pictureDone) FollowSound(d, delta);

        // The frame nearest the clock: one due within half a loop frame goes up now rather than a whole loop frame late,
        // so a 30 fps picture sampled at about 60 Hz keeps an even two loop frames between pictures. Half of the loop's
        // usual frame, not of this one: after a long frame the loop catches up its beat with a short one, and a picture
        // due just before that short frame went up 10 ms early and left the next one 45 ms after it.
        if (delta > 0) loopFrame = loopFrame > 0 ? loopFrame + (delta - loopFrame) / 8 : delta;
        byte[]? due = null;
        double dueAt = 0;
        double shownUpTo = clock + loopFrame * 0.5 + 1e-6;
        while (d.Frames.TryPeek(out var t) && t <= shownUpTo)
        {
            d.Frames.TryTake(out var pixels, out dueAt);
            if (due != null)
            {
                d.Frames.Return(due);
                FramesSkipped++;
            }
            due = pixels;
        }
        if (due != null)
        {
            Show(due);
            showAfterSeek = false;
            // Pictures go up on loop frames, so their times are best on the loop's beat: halfway between two loop frames
            // a frame a millisecond early or late moves a picture a whole loop frame, and a 30 fps picture then went one
            // and three loop frames (17 and 50 ms) without a new one by turns. Each picture draws the clock an eighth of
            // the way to its own time, which keeps the pictures' times on the beat whatever moved them off it (the picture
            // catching up with the sound, the pacer starting its beat again); a picture goes up within half a loop frame of
            // its time, so each moves the clock by a sixteenth of a loop frame at most unless pictures were passed over.
            clock -= (clock - dueAt) / 8;
        }

        if (pictureDone && clock >= info!.DurationSeconds - 1e-6)
        {
            if (d.Error != null) Log.Error($"[Error] video {File}: {d.Error}");
            clock = info.DurationSeconds;
            if (Loop) { Seek(0); return; }
            finished = true;
            playing = false;
            if (sound != null) sound.Paused = true;
            Log.Info($"Video ended: {File}, {FramesShown} frames shown, {FramesSkipped} passed over");
        }
    }

    /// <summary>Keeps the heard sound with the picture: sound that fell behind (a device that asked for it late)
    /// is dropped from its queue; sound ahead (the picture waited for the decoder) lets the picture run at most a
    /// quarter faster than real time until it is in step.</summary>
    void FollowSound(VideoDecoder d, double delta)
    {
        double heard = d.StartSeconds + sound!.PlayedSeconds;
        double behind = clock - heard;
        if (behind > SoundLagLimit) SoundDroppedSeconds += sound.Skip(behind);
        else if (behind < -SoundLeadLimit) clock += Math.Min(-behind, delta * 0.25 + 0.002);
    }

    /// <summary>A sound device may start taking a new stream's sound a second or more after it opened (a null sink
    /// under load took 1.35 s). Started before then, the picture would run and the song's first second would be
    /// dropped to keep up; so a playing video's first frame waits for the device, at most <see cref="SoundStartWait"/>
    /// seconds of the frame loop's time, and the clock then starts with the sound. Nothing moves before the first frame, so nothing freezes.
    /// A file opened ahead (the intro) starts at once: its sound was decoded ahead and its start is timed.</summary>
    bool WaitingForSoundToStart(double unscaledDelta)
    {
        if (sound == null || !playing || openedAhead || sound.PlayedSeconds > 0) return false;
        soundWaited += unscaledDelta;
        return soundWaited < SoundStartWait;
    }

    public const double SoundStartWait = 2.0;
    double soundWaited;
    bool openedAhead;

    void Show(byte[] pixels)
    {
        var previous = shown;
        shown = pixels;
        Texture ??= new Texture2D(info!.Width, info.Height) { Name = Path.GetFileNameWithoutExtension(File) ?? "video" };
        Texture.SetPixels(pixels, info!.Width, info.Height, info.OpaquePicture);
        FramesShown++;
        if (previous != null) decoder!.Frames.Return(previous);
    }

    void FinishProbe()
    {
        if (ahead != null)
        {
            FinishAhead();
            return;
        }
        if (probe is not { IsCompleted: true }) return;
        var (probed, error) = probe.Result;
        probe = null;
        if (probed == null) { Fail(error); return; }
        if (!probed.HasVideo || probed.Width <= 0 || probed.Height <= 0) { Fail("no picture stream"); return; }
        info = probed;
        if (probed.HasAudio && EngineRuntime.Current?.Module<AudioModule>().Backend.OpenStream(SoundRate, SoundChannels) is { } stream)
        {
            sound = stream;
            sound.Volume = Volume;
            sound.Paused = !playing;
        }
        decoder = new VideoDecoder(File!, info, 0, sound, framePool);
    }

    void FinishAhead()
    {
        if (!ahead!.Opening.IsCompleted) return;
        var opened = ahead.Opening.Result;
        if (opened == null)
        {
            // Not playable as it was opened ahead: open it the ordinary way, which says why.
            ahead = null;
            probe = Task.Run(() => (MediaProbe.Probe(File!, out var error), error));
            return;
        }
        ahead = null;
        info = opened.Info;
        decoder = opened.Decoder;
        if (opened.Sound is { } held)
        {
            var stream = EngineRuntime.Current?.Module<AudioModule>().Backend.OpenStream(SoundRate, SoundChannels);
            held.Attach(stream);
            if (stream != null)
            {
                sound = held;
                heldSound = held;
                sound.Volume = Volume;
                sound.Paused = !playing;
            }
        }
    }

    void Fail(string error)
    {
        decoder?.Dispose();
        decoder = null;
        State = VideoState.Error;
        Error = error;
        playing = false;
        Log.Error($"[Error] video {File}: {error}");
    }

    public void Dispose()
    {
        Close();
        framePool.Release();
        VideoModule.Current?.Untrack(this);
        // Its picture leaves the GPU with the player, not whenever the collector finds it.
        if (Texture != null) EngineRuntime.Current?.Resources.Release(Texture);
    }
}
