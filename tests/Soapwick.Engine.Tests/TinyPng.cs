using System.Buffers.Binary;

namespace Soapwick.Engine.Tests;

/// <summary>The smallest PNG whose header gives a size: signature, IHDR and IEND (enough for size lookups; no pixels).</summary>
static class TinyPng
{
    public static byte[] Make(int width, int height)
    {
        var bytes = new byte[45];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        "IEND"u8.CopyTo(bytes.AsSpan(37)); // length 0 at 33, type, CRC left zero
        return bytes;
    }
}
