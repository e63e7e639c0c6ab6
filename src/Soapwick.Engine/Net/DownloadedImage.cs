namespace Soapwick.Engine;

/// <summary>
/// A downloaded PNG or JPEG: the encoded bytes, and the size read from its header. Decoding the pixels is
/// left to whoever turns it into a texture, so the engine itself carries no image codec.
/// </summary>
public sealed record DownloadedImage(byte[] Bytes, int Width, int Height);
