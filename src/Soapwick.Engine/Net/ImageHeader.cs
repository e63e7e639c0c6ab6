namespace Soapwick.Engine;

/// <summary>Reads the pixel size of a PNG (IHDR) or JPEG (start-of-frame segment) without decoding it.</summary>
public static class ImageHeader
{
    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Largest side, and largest pixel count, of a picture the program agrees to decode: a header that claims
    /// more (60000x60000 is 14 GB of pixels) is refused before anything is allocated.</summary>
    public const int MaxSide = 16384;
    public const long MaxPixels = 8192L * 8192;

    /// <summary>
    /// Checks a whole encoded picture before it is used: its size, within <see cref="MaxSide"/> and
    /// <see cref="MaxPixels"/>, and that the file is complete (a PNG's chunks run to its end chunk, a JPEG ends with
    /// its end marker). Null when it is fine; otherwise what is wrong.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> data, out int width, out int height)
    {
        if (!TryReadSize(data, out width, out height)) return "not a PNG or JPEG picture";
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            return $"the picture claims {width}x{height} pixels, beyond the bound of {MaxSide} a side and {MaxPixels} in all";
        bool whole = data.StartsWith(PngSignature) ? PngIsWhole(data) : JpegIsWhole(data);
        return whole ? null : "the picture is truncated or damaged";
    }

    // Walks the chunks (length, type, data, CRC) from the signature to IEND; a cut file runs out before it.
    static bool PngIsWhole(ReadOnlySpan<byte> data)
    {
        long i = PngSignature.Length;
        while (i + 12 <= data.Length)
        {
            uint length = ReadUInt32BigEndian(data.Slice((int)i));
            if (length > int.MaxValue) return false;
            bool end = data.Slice((int)i + 4, 4).SequenceEqual("IEND"u8);
            i += 12L + length;
            if (i > data.Length) return false;
            if (end) return true;
        }
        return false;
    }

    // The end-of-image marker, allowing the padding some writers put after it.
    static bool JpegIsWhole(ReadOnlySpan<byte> data)
    {
        int end = data.Length;
        while (end > 2 && data[end - 1] == 0) end--;
        return end >= 4 && data[end - 2] == 0xFF && data[end - 1] == 0xD9;
    }

    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.StartsWith(PngSignature))
            return TryReadPng(data, out width, out height);
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8)
            return TryReadJpeg(data, out width, out height);
        return false;
    }

    static bool TryReadPng(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // IHDR is always the first chunk: length(4) "IHDR" width(4) height(4), big-endian.
        if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
            return false;
        uint w = ReadUInt32BigEndian(data.Slice(16));
        uint h = ReadUInt32BigEndian(data.Slice(20));
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
            return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    static bool TryReadJpeg(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i < data.Length)
        {
            if (data[i] != 0xFF)
                return false;
            while (i < data.Length && data[i] == 0xFF)
                i++; // fill bytes before a marker
            if (i >= data.Length)
                return false;
            byte marker = data[i++];
            if (marker == 0x01 || marker == 0xD8 || (marker >= 0xD0 && marker <= 0xD7))
                continue; // markers without a length
            if (marker == 0xD9 || marker == 0xDA)
                return false; // end of image or scan data before any frame header
            if (i + 2 > data.Length)
                return false;
            int length = (data[i] << 8) | data[i + 1];
            if (length < 2)
                return false;
            if (IsStartOfFrame(marker))
            {
                // length(2) precision(1) height(2) width(2)
                if (length < 7 || i + 7 > data.Length)
                    return false;
                height = (data[i + 3] << 8) | data[i + 4];
                width = (data[i + 5] << 8) | data[i + 6];
                return width > 0 && height > 0;
            }
            i += length;
        }
        return false;
    }

    // C4 (Huffman tables), C8 (reserved) and CC (arithmetic conditioning) share the range but are not frames.
    static bool IsStartOfFrame(byte marker) =>
        marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;

    static uint ReadUInt32BigEndian(ReadOnlySpan<byte> b) =>
        ((uint)b[0] << 24) | ((uint)b[1] << 16) | ((uint)b[2] << 8) | b[3];
}
