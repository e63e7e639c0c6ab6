using System.Runtime.InteropServices;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// Reads rectangles of the drawn frame straight from the GL back buffer. Reading only the rectangle asked for (a photo
/// is about half the window) costs far less main-thread time than reading the whole screen and cutting it out:
/// about 19 against 27 to 44 ms for a 693x720 photo of a 1560x720 window under llvmpipe.
/// </summary>
public static class FrameReadBack
{
    const uint GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401, GL_PACK_ALIGNMENT = 0x0D05;

    [DllImport("libGL.so.1")]
    static extern unsafe void glReadPixels(int x, int y, int width, int height, uint format, uint type, byte* data);

    [DllImport("libGL.so.1")]
    static extern void glPixelStorei(uint name, int value);

    static readonly Lazy<bool> available = new(() => NativeLibrary.TryLoad("libGL.so.1", out _));

    /// <summary>The system's GL library can be called (it is what the window draws with on Linux).</summary>
    public static bool Available => available.Value;

    /// <summary>RGBA, top row first, of <paramref name="r"/> (pixels, origin bottom-left) clamped to the frame; null when
    /// the system's GL library cannot be called.</summary>
    public static unsafe (int Width, int Height, byte[] Rgba)? Read(Rect r, int frameWidth, int frameHeight)
    {
        int x0 = Math.Clamp((int)MathF.Round(r.X), 0, frameWidth), x1 = Math.Clamp((int)MathF.Round(r.XMax), 0, frameWidth);
        int y0 = Math.Clamp((int)MathF.Round(r.Y), 0, frameHeight), y1 = Math.Clamp((int)MathF.Round(r.YMax), 0, frameHeight);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return (0, 0, []);
        var rgba = new byte[w * h * 4];
        try
        {
            glPixelStorei(GL_PACK_ALIGNMENT, 1);
            fixed (byte* p = rgba) glReadPixels(x0, y0, w, h, GL_RGBA, GL_UNSIGNED_BYTE, p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        // GL's rows run bottom-up: turned over in place, so a read holds one copy of the rectangle, not two.
        int stride = w * 4;
        var row = System.Buffers.ArrayPool<byte>.Shared.Rent(stride);
        try
        {
            var span = rgba.AsSpan();
            for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
            {
                var a = span.Slice(top * stride, stride);
                var b = span.Slice(bottom * stride, stride);
                a.CopyTo(row);
                b.CopyTo(a);
                row.AsSpan(0, stride).CopyTo(b);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(row); }
        return (w, h, rgba);
    }
}
