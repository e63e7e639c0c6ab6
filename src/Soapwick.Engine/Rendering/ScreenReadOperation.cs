namespace Soapwick.Engine;

/// <summary>A rectangle of the finished frame being read back; done after the frame is drawn.</summary>
public sealed class ScreenReadOperation : AsyncOperation
{
    internal ScreenReadOperation(Rect rect, bool rgb) => (Rect, Rgb) = (rect, rgb);

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Rect Rect { get; }
    /// <summary>True: the picture's alpha is dropped (every pixel opaque), as an RGB texture has none.</summary>
    public bool Rgb { get; }
    /// <summary>The pixels read, top row first; null until done or when the read failed.</summary>
    public Texture2D? Texture { get; private set; }

    internal void Finish(Texture2D? texture)
    {
        Texture = texture;
        Complete();
    }
}
