/*
 * Builds the WAV in memory as a 44-byte header followed by zero samples of two bytes each; one
 * second at the default rate is 8000 samples, so 16044 bytes.
 */
namespace Soapwick.App.Tests;

/// <summary>A silent 16-bit mono WAV of a given length.</summary>
static class TinyWav
{
    public static byte[] Seconds(double seconds, int rate = 8000)
    {
        int samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its first 8 bytes: 44 - 8 = 36, plus the data.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }
}
