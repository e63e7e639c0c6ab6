/*
 * Checks that ImageHeader reads the size of PNG and JPEG data from its header, and that
 * WebRequest.GetImage delivers such data with its size. The helpers build images byte by byte
 * without real pixels, and the theory data turns them into good and broken samples. The header
 * tests pass those bytes straight in, while the download tests serve content from a loopback
 * server and poll until the request is done.
 */
using System.Buffers.Binary;
using System.Text;
using Soapwick.TestSupport;
using static Soapwick.Engine.Tests.Net.OperationPolling;

namespace Soapwick.Engine.Tests.Net;

public sealed class ImageDownloadTests
{
    // ---- fixtures: just enough of each format to carry its size ----

    static byte[] Png(int width, int height)
    {
        // An IHDR body is 13 bytes: width and height take eight, depth and colour type two, and
        // the last three stay zero for the default compression, filter and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        AddChunk(png, "IHDR", ihdr);
        AddChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Appends length, type, data and checksum in PNG order. The length counts the data alone, so
    /// IEND has length 0, while the checksum covers type and data together.
    /// </summary>
    static void AddChunk(List<byte> png, string type, byte[] data)
    {
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typeAndData));
        png.AddRange(length);
        png.AddRange(typeAndData);
        png.AddRange(crc);
    }

    /// <summary>
    /// The standard bitwise CRC-32 that PNG uses: the register starts as all ones, takes each byte
    /// lowest bit first, and is inverted at the end.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>SOI, a JFIF APP0 segment and a quantisation table ahead of the frame header, as real files have.</summary>
    static byte[] Jpeg(int width, int height, byte frameMarker = 0xC0)
    {
        var jpeg = new List<byte> { 0xFF, 0xD8 };
        jpeg.AddRange([0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // The length 0x43 is 67: two length bytes, one table id and 64 table values. The nine
        // decoy bytes and 55 zeros below fill those 64 exactly, so the next marker falls where the
        // length says.
        jpeg.AddRange([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        // Table values that happen to look like a 9x9 frame header: a reader must skip the segment, not scan its bytes.
        jpeg.AddRange([0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x09, 0x00, 0x09]);
        jpeg.AddRange(new byte[64 - 9]);
        // A frame header stores height before width, both big-endian: a height of 2048 becomes
        // 0x08, 0x00. Its length 0x11 is 17, which includes the nine component bytes added next.
        jpeg.AddRange([0xFF, frameMarker, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03]);
        jpeg.AddRange([0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01]);
        jpeg.AddRange([0xFF, 0xD9]);
        return jpeg.ToArray();
    }

    /// <summary>
    /// The 70 000 pixel width does not fit in 16 bits, so it shows that PNG sizes are read as
    /// 32-bit values. Marker 0xC2 covers progressive JPEG beside the baseline 0xC0.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Images => new()
    {
        { "png", Png(3, 2), 3, 2 },
        { "wide png", Png(70_000, 1), 70_000, 1 },
        { "baseline jpeg", Jpeg(640, 480), 640, 480 },
        { "progressive jpeg", Jpeg(1, 2048, 0xC2), 1, 2048 },
    };

    /// <summary>
    /// Cutting the PNG at 20 bytes leaves signature, chunk length, type and width but no height.
    /// Cutting the JPEG at 30 ends inside the quantisation table, just after the start of the decoy
    /// header.
    /// </summary>
    public static TheoryData<string, byte[]> NotImages => new()
    {
        { "text", Encoding.UTF8.GetBytes("<html>not found</html>") },
        { "gif", Encoding.ASCII.GetBytes("GIF89a\x01\x00\x01\x00") },
        { "png cut inside IHDR", Png(3, 2)[..20] },
        { "png with zero width", Png(0, 2) },
        { "jpeg without a frame header", [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02, 0xFF, 0xD9] },
        { "jpeg cut inside a segment", Jpeg(640, 480)[..30] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void ImageHeader_ReadsTheSize(string what, byte[] bytes, int width, int height)
    {
        Assert.True(ImageHeader.TryReadSize(bytes, out int w, out int h), what);
        Assert.Equal((width, height), (w, h));
    }

    [Theory]
    [MemberData(nameof(NotImages))]
    public void ImageHeader_RejectsWhatIsNotAPngOrJpeg(string what, byte[] bytes)
    {
        Assert.False(ImageHeader.TryReadSize(bytes, out _, out _), what);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public async Task GetImage_KeepsBytesAndSize(string format)
    {
        byte[] image = format == "png" ? Png(5, 7) : Jpeg(5, 7);
        await using var server = new LoopbackHttpServer((_, stream, _) =>
            LoopbackHttpServer.RespondAsync(stream, 200, image, "image/" + format));

        using var request = WebRequest.GetImage(server.Url("/sticker." + format));
        WaitUntilDone(request);

        Assert.True(request.Succeeded, request.Error);
        var downloaded = Assert.IsType<DownloadedImage>(request.Image);
        Assert.Equal(image, downloaded.Bytes);
        Assert.Equal((5, 7), (downloaded.Width, downloaded.Height));
    }

    [Fact]
    public async Task GetImage_OfSomethingElse_IsADataError()
    {
        await using var server = new LoopbackHttpServer((_, stream, _) => LoopbackHttpServer.RespondAsync(stream, 200, "<html></html>"));

        using var request = WebRequest.GetImage(server.Url("/sticker.png"));
        WaitUntilDone(request);

        // The exchange itself worked, so only the data error flag is set, and the body stays
        // readable as text.
        Assert.True(request.IsDataError);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Image);
        Assert.Contains("PNG or JPEG", request.Error);
        Assert.Equal("<html></html>", request.Text);
    }
}
