/*
 * Converts between encoded pictures and plain RGBA byte arrays, four bytes a pixel with no padding
 * between rows. Both directions pin a managed array so that Skia reads or writes it in place, and
 * unpin it in a finally block. The two PNG encoders share one routine and differ only in the alpha
 * type they declare.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using Soapwick.Engine;

namespace Soapwick.Engine.Skia;

/// <summary>PNG and JPEG through SkiaSharp (decoding both, encoding PNG), unpremultiplied RGBA, top row first.
/// It needs no window, so headless runs install it too.</summary>
public sealed class SkiaImageCodec : IImageCodec
{
    public (int Width, int Height, byte[] Rgba) Decode(byte[] encoded)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(encoded)) ?? throw new InvalidDataException("not a picture SkiaSharp can read");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            // A truncated file is accepted: the caller gets an array of the full size holding
            // whatever could be decoded.
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                throw new InvalidDataException($"picture decoding failed: {result}");
        }
        finally { handle.Free(); }
        return (info.Width, info.Height, rgba);
    }

    public byte[] EncodePng(int width, int height, byte[] rgba) => Encode(width, height, rgba, SKAlphaType.Unpremul);

    /// <summary>Skia writes an opaque picture as PNG colour type 2 (RGB, 8 bits a channel).</summary>
    public byte[] EncodePngRgb(int width, int height, byte[] rgba) => Encode(width, height, rgba, SKAlphaType.Opaque);

    static byte[] Encode(int width, int height, byte[] rgba, SKAlphaType alpha)
    {
        // A 2x2 picture needs 16 bytes. Skia reads through a bare pointer, so a short array must
        // be refused here; a longer one passes and its tail is ignored.
        if (rgba.Length < width * height * 4) throw new ArgumentException("fewer pixels than the size says", nameof(rgba));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding failed");
            // Copies the PNG out of Skia's buffer, which is released on leaving the block.
            return data.ToArray();
        }
        finally { handle.Free(); }
    }
}
