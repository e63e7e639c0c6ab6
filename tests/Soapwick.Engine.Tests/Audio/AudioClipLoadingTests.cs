/*
 * Checks that WAV, Ogg and MP3 files under Sounds load as audio clips with the right length,
 * channel count and frequency, and that files without usable sound give null and a logged error.
 * Each test first puts its file into the content folder, then boots a harness on that folder and
 * loads by path without the extension. WAV bytes are built in memory, while the compressed files
 * come from running ffmpeg, which therefore has to be installed.
 */
using System.Diagnostics;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Audio;

public class AudioClipLoadingTests : IDisposable
{
    readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>A PCM WAV with an extra chunk before "data", as editors write them.</summary>
    static byte[] Wav(int rate, int channels, int bits, double seconds)
    {
        // One block holds one sample for every channel: 2 channels at 24 bits make 6 bytes, so 0.1
        // s at 8000 Hz is 800 blocks or 4800 bytes. Rounding to whole blocks before multiplying
        // keeps the data from ending inside a block.
        int blockAlign = channels * bits / 8;
        int dataBytes = (int)Math.Round(seconds * rate) * blockAlign;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own 8-byte header and counts everything after it: 48 bytes
        // of tags and chunk headers plus the samples. It must change if a chunk is added below.
        w.Write("RIFF"u8); w.Write(4 + 8 + 16 + 8 + 4 + 8 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * blockAlign); w.Write((short)blockAlign); w.Write((short)bits);
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8);
        w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(44100, 2, 16, 1.5)]
    [InlineData(22050, 1, 16, 0.25)]
    [InlineData(48000, 1, 8, 3.0)]
    [InlineData(8000, 2, 24, 0.1)]
    public void A_wav_clip_has_its_length_and_format(int rate, int channels, int bits, double seconds)
    {
        content.Bytes("Sounds/beep.wav", Wav(rate, channels, bits, seconds));
        using var h = Harness.Boot(content.Directory);
        var clip = Resources.Load<AudioClip>("Sounds/beep");
        Assert.NotNull(clip);
        Assert.Equal("beep", clip.Name);
        Assert.Equal(seconds, clip.Length, 0.001);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
    }

    [Theory]
    [InlineData("ogg", "libvorbis")]
    [InlineData("mp3", "libmp3lame")]
    public void Ogg_and_mp3_clips_have_their_length(string ext, string codec)
    {
        var file = Path.Combine(content.Directory, "Sounds", "tune." + ext);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        RunFfmpeg("-f", "lavfi", "-i", "sine=frequency=440:duration=1.7:sample_rate=44100", "-ac", "2", "-c:a", codec, file);
        using var h = Harness.Boot(content.Directory);
        var clip = Resources.Load<AudioClip>("Sounds/tune");
        Assert.NotNull(clip);
        // Encoders pad a frame or so.
        Assert.InRange(clip.Length, 1.65, 1.8);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
    }

    [Theory]
    [InlineData("broken.wav", "RIFF\0\0\0\0WAVEjunk")]
    [InlineData("text.ogg", "this is not a sound")]
    [InlineData("text.mp3", "this is not a sound")]
    public void A_file_that_is_not_a_sound_loads_as_null_with_a_log_line(string fileName, string text)
    {
        // The WAV case has proper RIFF and WAVE tags but no chunks behind them, so recognising the
        // header is not enough to pass.
        content.File("Sounds/" + fileName, text);
        using var h = Harness.Boot(content.Directory);
        Assert.Null(Resources.Load<AudioClip>("Sounds/" + Path.GetFileNameWithoutExtension(fileName)));
        Assert.Contains(h.Errors, e => e.Contains(fileName, StringComparison.Ordinal));
    }

    internal static void RunFfmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-y", "-v", "error" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Stderr is drained before waiting, because ffmpeg would block on a full pipe and
        // WaitForExit would then never return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
    }
}
