/*
 * Parses a WAV file for the tests and asserts each header field on the way, so a malformed file
 * fails the calling test at the wrong field. Only the plain 44-byte layout passes, with the data
 * chunk directly after a 16-byte format chunk.
 */
using System.Buffers.Binary;

namespace Soapwick.ContentBuilder.Tests.Sounds;

/// <summary>Reads back a mono 16-bit WAV, checking each header field against the RIFF layout.</summary>
public sealed record WavFile(int SampleRate, short[] Samples)
{
    public static WavFile Read(byte[] bytes)
    {
        var s = bytes.AsSpan();
        Assert.True(bytes.Length >= 44, "shorter than a WAV header");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out its own tag and size field, which are 8 bytes together.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal("fmt ", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));   // mono
        int rate = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        // Bytes per second are rate x 1 channel x 2 bytes, so 44100 gives 88200.
        Assert.Equal(rate * 2, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        // The samples must fill the rest of the file, which rules out trailing chunks and keeps
        // the loop below within the array.
        Assert.Equal(bytes.Length - 44, dataBytes);

        var samples = new short[dataBytes / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + i * 2)..]);
        return new WavFile(rate, samples);
    }

    public static WavFile Read(string path) => Read(File.ReadAllBytes(path));
}
