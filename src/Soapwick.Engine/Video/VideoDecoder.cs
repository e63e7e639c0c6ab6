/*
 * Feeds a player with timed pictures and, if asked, sound. The constructor starts the threads, so
 * decoding is under way before anyone asks for a frame. The picture thread rents a buffer from the
 * ring, fills it with one whole frame and pushes it with its time, while the sound thread writes
 * samples as fast as the stream takes them. Neither thread waits for the other, and both watch the
 * disposed flag. Only the picture thread reports an end or an error, so a sound failure leaves the
 * picture running.
 */
using System.Diagnostics;

namespace Soapwick.Engine;

/// <summary>
/// Decodes one file from a start time with two ffmpeg processes: RGBA frames at the stream's frame rate into a
/// <see cref="FrameRing"/>, and, when a sound stream is given, 16-bit stereo PCM into it. Each reads on its own
/// background thread. Disposing kills both; a seek makes a new decoder.
/// </summary>
sealed class VideoDecoder : IDisposable
{
    public const int RingFrames = 4;
    readonly string file;
    readonly MediaInfo info;
    readonly double start;
    readonly IPcmStream? sound;
    readonly Thread pictureThread;
    readonly Thread? soundThread;
    /// <summary>
    /// Volatile because they cross threads. The error is written before ended, so a reader that
    /// sees ended true also sees the error.
    /// </summary>
    volatile bool disposed, ended;
    volatile string? error;
    Process? pictureProcess, soundProcess;
    long framesDecoded;

    public VideoDecoder(string file, MediaInfo info, double startSeconds, IPcmStream? sound, FramePool? pool = null)
    {
        this.file = file;
        this.info = info;
        start = Math.Max(0, startSeconds);
        this.sound = sound;
        // Four bytes a pixel: 1920 x 1080 needs 8,294,400 bytes. The ring must exist before the
        // picture thread starts, which uses it at once.
        Frames = new FrameRing(info.Width * info.Height * 4, RingFrames, pool);
        pictureThread = new Thread(DecodePicture) { IsBackground = true, Name = "video frames" };
        pictureThread.Start();
        if (sound != null)
        {
            soundThread = new Thread(DecodeSound) { IsBackground = true, Name = "video sound" };
            soundThread.Start();
        }
    }

    public FrameRing Frames { get; }
    public double StartSeconds => start;
    /// <summary>The picture stream has no more frames (its end, or an error).</summary>
    public bool Ended => ended;
    /// <summary>Why decoding stopped early, when it did.</summary>
    public string? Error => error;
    public long FramesDecoded => Interlocked.Read(ref framesDecoded);

    void DecodePicture()
    {
        try
        {
            var p = pictureProcess = Ffmpeg.Start(Ffmpeg.DecoderCommand, Ffmpeg.PictureArguments(file, start, info.FrameRate));
            // Dispose may have run while the process was starting and found the field still null;
            // this check then kills it.
            if (disposed) Ffmpeg.Kill(p);
            Ffmpeg.WidenOutputPipe(p);
            // Drained alongside the frames, since ffmpeg would block on a full error pipe and stop
            // sending pictures.
            var stderr = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.BaseStream;
            long index = 0;
            while (!disposed)
            {
                var buffer = Frames.Rent();
                if (buffer == null) break;
                // A pipe hands over a frame in pieces, so this reads until the buffer is full;
                // less means the stream ended, and the partial frame is dropped.
                int read = output.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                if (read < buffer.Length)
                {
                    Frames.Unrent(buffer);
                    break;
                }
                // Computed from the index rather than summed, so rounding does not build up: from
                // 10 s at 25 fps, frame 50 is at 12 s.
                Frames.Push(buffer, start + index / info.FrameRate);
                index++;
                Interlocked.Increment(ref framesDecoded);
            }
            if (!disposed)
            {
                p.WaitForExit();
                if (p.ExitCode != 0)
                {
                    var text = stderr.Result.Trim();
                    error = text.Length > 0 ? text.Split('\n').Last().Trim() : $"ffmpeg exited with {p.ExitCode}";
                }
            }
        }
        catch (Exception ex) when (!disposed)
        {
            error = ex.Message;
        }
        catch (Exception) { }
        finally
        {
            ended = true;
            Frames.Finish();
        }
    }

    void DecodeSound()
    {
        try
        {
            var p = soundProcess = Ffmpeg.Start(Ffmpeg.DecoderCommand, Ffmpeg.SoundArguments(file, start, sound!.Channels, sound.SampleRate));
            if (disposed) Ffmpeg.Kill(p);
            _ = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.BaseStream;
            var bytes = new byte[8192];
            var samples = new short[bytes.Length / 2];
            // An odd byte count splits a sample: 4097 bytes give 2048 samples, and the last byte
            // moves to the front for the next read to complete.
            int carry = 0;
            while (!disposed)
            {
                int read = output.Read(bytes, carry, bytes.Length - carry);
                if (read <= 0) break;
                int total = carry + read;
                int count = total / 2;
                Buffer.BlockCopy(bytes, 0, samples, 0, count * 2);
                carry = total - count * 2;
                if (carry > 0) bytes[0] = bytes[count * 2];
                int offset = 0;
                while (offset < count && !disposed)
                {
                    int taken = sound.Write(samples.AsSpan(offset, count - offset));
                    offset += taken;
                    // The device has enough queued; let it play some before pushing more.
                    if (offset < count) Thread.Sleep(5);
                }
            }
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before the kills, so the threads take the broken pipes as a stop and not as an
        // error.
        disposed = true;
        Frames.Close();
        Ffmpeg.Kill(pictureProcess);
        Ffmpeg.Kill(soundProcess);
        pictureThread.Join(TimeSpan.FromSeconds(2));
        soundThread?.Join(TimeSpan.FromSeconds(2));
        pictureProcess?.Dispose();
        soundProcess?.Dispose();
    }
}
