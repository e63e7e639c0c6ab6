using System.Buffers.Binary;
using System.Text;

namespace Soapwick.Engine;

/// <summary>
/// Reads a sound file's length and format without decoding it: WAV and Ogg Vorbis from their headers (Ogg's length
/// from the last page's granule position), MP3 through ffprobe, since its length needs a frame walk or a VBR table.
/// </summary>
static class AudioFileHeader
{
    public static AudioClip? Read(string file, string resourcePath)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        var info = ext switch
        {
            ".wav" => ReadWav(file),
            ".ogg" => ReadOgg(file) ?? MediaProbe.Audio(file),
            _ => MediaProbe.Audio(file),
        };
        if (info == null)
        {
            Log.Error($"[Error] {file}: not a readable {ext.TrimStart('.')} sound");
            return null;
        }
        var (length, channels, frequency) = info.Value;
        return new AudioClip
        {
            Name = Path.GetFileNameWithoutExtension(file), ResourcePath = resourcePath, SourceFile = file,
            Length = (float)length, Channels = channels, Frequency = frequency,
        };
    }

    /// <summary>RIFF/WAVE: the "fmt " chunk gives the format, the "data" chunk's size the length.</summary>
    internal static (double Seconds, int Channels, int Frequency)? ReadWav(string file)
    {
        using var s = File.OpenRead(file);
        Span<byte> head = stackalloc byte[12];
        if (s.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12) return null;
        if (Encoding.ASCII.GetString(head[..4]) != "RIFF" || Encoding.ASCII.GetString(head[8..12]) != "WAVE") return null;
        int channels = 0, rate = 0, blockAlign = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (s.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            var id = Encoding.ASCII.GetString(chunk[..4]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (id == "fmt ")
            {
                if (size < 16 || s.ReadAtLeast(fmt, 16, throwOnEndOfStream: false) < 16) return null;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                s.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0 || blockAlign <= 0) return null;
                // A writer that streamed the file may leave the size at its maximum: the rest of the file is data.
                long available = s.Length - s.Position;
                long bytes = Math.Min(size, available);
                return (bytes / blockAlign / (double)rate, channels, rate);
            }
            else s.Seek(size + (size & 1), SeekOrigin.Current);
        }
        return null;
    }

    /// <summary>Ogg Vorbis: the identification header on the first page, total samples in the last page's granule.</summary>
    internal static (double Seconds, int Channels, int Frequency)? ReadOgg(string file)
    {
        using var s = File.OpenRead(file);
        var first = new byte[Math.Min(4096, s.Length)];
        s.ReadExactly(first);
        if (first.Length < 58 || Encoding.ASCII.GetString(first, 0, 4) != "OggS") return null;
        int segments = first[26];
        int packet = 27 + segments;
        if (packet + 16 > first.Length || first[packet] != 1 || Encoding.ASCII.GetString(first, packet + 1, 6) != "vorbis") return null;
        int channels = first[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(first.AsSpan(packet + 12));
        if (channels <= 0 || rate <= 0) return null;

        int tailLength = (int)Math.Min(s.Length, 64 * 1024);
        var tail = new byte[tailLength];
        s.Seek(-tailLength, SeekOrigin.End);
        s.ReadExactly(tail);
        for (int i = tailLength - 27; i >= 0; i--)
        {
            if (tail[i] != 'O' || tail[i + 1] != 'g' || tail[i + 2] != 'g' || tail[i + 3] != 'S') continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            if (granule < 0) continue;
            return (granule / (double)rate, channels, rate);
        }
        return null;
    }
}
