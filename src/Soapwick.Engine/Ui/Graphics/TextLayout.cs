namespace Soapwick.Engine;

/// <summary>How a host lays a text out in the picture it draws it as: the picture's size and each line's box (pixels,
/// top-left origin, from the top of the tallest letters to the bottom of the lowest), so what a text shows on the
/// screen can be told without its pixels.</summary>
/// <param name="BrokeWord">A word wider than the wrapping width was broken between two of its letters.</param>
public sealed record TextLayout(int Width, int Height, IReadOnlyList<Rect> Lines, bool BrokeWord)
{
    /// <summary>The width a text item wraps at: its bounds' width in whole pixels, or none.</summary>
    public static float WrapWidth(TextStyle style, Rect bounds) => style.Wrap ? MathF.Round(bounds.Width) : 0;

    /// <summary>Where a text's picture of <paramref name="width"/> x <paramref name="height"/> goes in its item's
    /// bounds (screen pixels, origin bottom-left): placed by the alignment, on whole pixels, never scaled.</summary>
    public static Rect Place(Rect bounds, TextAnchor alignment, int width, int height)
    {
        float ax = (int)alignment % 3 * 0.5f, ay = (int)alignment / 3 * 0.5f;
        float x = bounds.X + (bounds.Width - width) * ax;
        float top = bounds.YMax - (bounds.Height - height) * ay;
        return new Rect(MathF.Round(x), MathF.Round(top - height), width, height);
    }

    /// <summary>The lines on the screen (origin bottom-left) for a picture placed at <paramref name="picture"/>.</summary>
    public IEnumerable<Rect> LinesOnScreen(Rect picture) =>
        Lines.Select(l => new Rect(picture.X + l.X, picture.YMax - l.Y - l.Height, l.Width, l.Height));
}
