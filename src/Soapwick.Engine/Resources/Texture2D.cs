namespace Soapwick.Engine;

/// <summary>
/// A picture. Loaded ones keep their encoded file (the window host decodes it on the graphics side); ones made
/// or read back at run time hold RGBA pixels, rows from top to bottom. <see cref="Version"/> rises whenever
/// the pixels change, so a renderer knows to upload them again.
/// </summary>
public sealed class Texture2D : Asset
{
    byte[]? pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        Format = format;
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
    /// <summary>RGB24 textures hold no alpha: their pixels are kept as RGBA with alpha ignored, and they encode
    /// as 24-bit PNG.</summary>
    public TextureFormat Format { get; }
    /// <summary>Every pixel is fully opaque (as a video's frames from a stream without alpha are), so a renderer may
    /// leave out whatever this picture covers entirely. Said by whoever sets the pixels; false when not known.</summary>
    public bool Opaque { get; private set; }

    /// <summary>RGBA pixels, top row first: decoded on first use for loaded pictures (needs an image codec).</summary>
    /// <remarks>A picture that cannot be decoded (changed on disk, damaged inside) is reported once with its file and
    /// reads as transparent pixels of its size.</remarks>
    public byte[] GetPixels()
    {
        if (pixels != null) return pixels;
        var encoded = EncodedBytes;
        try
        {
            encoded ??= SourceFile != null ? File.ReadAllBytes(SourceFile) : null;
            if (encoded == null) return pixels = new byte[Width * Height * 4];
            var decoded = ImageCodec.Require().Decode(encoded);
            if (decoded.Width != Width || decoded.Height != Height || decoded.Rgba.Length < Width * Height * 4)
                throw new InvalidDataException($"decoded as {decoded.Width}x{decoded.Height}, its header said {Width}x{Height}");
            return pixels = decoded.Rgba;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Error($"[Error] picture {SourceFile ?? ResourcePath ?? Name} could not be decoded: {ex.Message}");
            return pixels = new byte[Width * Height * 4];
        }
    }

    public bool HasPixels => pixels != null || (SourceFile == null && EncodedBytes == null);

    /// <summary>Replaces the pixels (RGBA, top row first), optionally with a new size; <paramref name="opaque"/> says
    /// every alpha is 255 (see <see cref="Opaque"/>).</summary>
    public void SetPixels(byte[] rgba, int? width = null, int? height = null, bool opaque = false)
    {
        int w = width ?? Width, h = height ?? Height;
        if (rgba.Length != w * h * 4) throw new ArgumentException($"expected {w * h * 4} bytes for {w}x{h}, got {rgba.Length}");
        Width = w;
        Height = h;
        pixels = rgba;
        Opaque = opaque;
        Version++;
    }

    /// <summary>The pixels as PNG: 24-bit RGB for an RGB24 texture, else 32-bit RGBA. Safe on a worker thread while
    /// nothing changes the pixels.</summary>
    public byte[] EncodeToPng() => Format == TextureFormat.RGB24
        ? ImageCodec.Require().EncodePngRgb(Width, Height, GetPixels())
        : ImageCodec.Require().EncodePng(Width, Height, GetPixels());

    /// <summary>A texture over an encoded PNG or JPEG, sized from its header; null when the bytes are not a picture.</summary>
    /// <summary>A texture over an encoded PNG or JPEG, sized from its header; null when the bytes are not a whole
    /// picture of a sane size (see <see cref="ImageHeader.Problem"/>).</summary>
    public static Texture2D? FromEncoded(byte[] encoded, string name = "") => FromEncoded(encoded, name, out _);

    public static Texture2D? FromEncoded(byte[] encoded, string name, out string? problem)
    {
        problem = ImageHeader.Problem(encoded, out int w, out int h);
        if (problem != null) return null;
        return new Texture2D(w, h) { EncodedBytes = encoded, Name = name };
    }

    internal static Texture2D? FromFile(string file, string resourcePath)
    {
        if (ImageHeader.Problem(File.ReadAllBytes(file), out int w, out int h) is string problem)
        {
            Log.Error($"[Error] picture {file}: {problem}; not loaded");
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
    /// <summary>A 24-bit PNG without alpha of RGBA pixels (their alpha is dropped).</summary>
    byte[] EncodePngRgb(int width, int height, byte[] rgba) => throw new NotSupportedException("this image codec writes no RGB PNG");
}

public enum TextureFormat { RGBA32, RGB24 }

public static class ImageCodec
{
    /// <summary>The running engine's codec (<see cref="HostFacilities.ImageCodec"/>).</summary>
    public static IImageCodec? Current => HostFacilities.OfCurrent.ImageCodec;
    internal static IImageCodec Require() => Current ?? throw new InvalidOperationException("no image codec is installed");
}
