namespace Soapwick.Engine;

/// <summary>
/// A picture. Loaded ones keep their encoded file (the window host decodes it on the graphics side); ones made
/// or read back at run time hold RGBA pixels, rows from top to bottom. <see cref="Version"/> rises whenever
/// the pixels change, so a renderer knows to upload them again.
/// </summary>
public sealed class Texture2D : Asset
{
    byte[]? pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The encoded picture on disk, for textures loaded from the resources.</summary>
    public string? SourceFile { get; private init; }
    /// <summary>The encoded picture in memory, for textures made from downloaded bytes.</summary>
    public byte[]? EncodedBytes { get; private init; }
    public int Version { get; private set; }

    /// <summary>RGBA pixels, top row first: decoded on first use for loaded pictures (needs an image codec).</summary>
    public byte[] GetPixels()
    {
        if (pixels != null) return pixels;
        var encoded = EncodedBytes ?? (SourceFile != null ? File.ReadAllBytes(SourceFile) : null);
        if (encoded == null) return pixels = new byte[Width * Height * 4];
        var decoded = ImageCodec.Require().Decode(encoded);
        return pixels = decoded.Rgba;
    }

    public bool HasPixels => pixels != null || (SourceFile == null && EncodedBytes == null);

    /// <summary>Replaces the pixels (RGBA, top row first), optionally with a new size.</summary>
    public void SetPixels(byte[] rgba, int? width = null, int? height = null)
    {
        int w = width ?? Width, h = height ?? Height;
        if (rgba.Length != w * h * 4) throw new ArgumentException($"expected {w * h * 4} bytes for {w}x{h}, got {rgba.Length}");
        Width = w;
        Height = h;
        pixels = rgba;
        Version++;
    }

    public byte[] EncodeToPng() => ImageCodec.Require().EncodePng(Width, Height, GetPixels());

    /// <summary>A texture over an encoded PNG or JPEG, sized from its header; null when the bytes are not a picture.</summary>
    public static Texture2D? FromEncoded(byte[] encoded, string name = "")
    {
        if (!ImageHeader.TryReadSize(encoded, out int w, out int h)) return null;
        return new Texture2D(w, h) { EncodedBytes = encoded, Name = name };
    }

    internal static Texture2D? FromFile(string file, string resourcePath)
    {
        var head = new byte[256 * 1024];
        int read;
        using (var s = File.OpenRead(file)) read = s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (!ImageHeader.TryReadSize(head.AsSpan(0, read), out int w, out int h))
        {
            Log.Error($"[Error] {file}: not a PNG or JPEG picture");
            return null;
        }
        return new Texture2D(w, h) { SourceFile = file, Name = Path.GetFileNameWithoutExtension(file), ResourcePath = resourcePath };
    }
}

/// <summary>Decodes and encodes pictures; the engine has none of its own, the host provides one.</summary>
public interface IImageCodec
{
    (int Width, int Height, byte[] Rgba) Decode(byte[] encoded);
    byte[] EncodePng(int width, int height, byte[] rgba);
}

public static class ImageCodec
{
    public static IImageCodec? Current { get; set; }
    internal static IImageCodec Require() => Current ?? throw new InvalidOperationException("no image codec is installed");
}
