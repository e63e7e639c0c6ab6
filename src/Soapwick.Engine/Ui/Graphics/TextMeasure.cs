using System.Numerics;

namespace Soapwick.Engine;

/// <summary>Measures text the way the host draws it; the window host installs one backed by its fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Size in pixels of <paramref name="text"/> at <paramref name="fontSize"/> pixels, wrapped at
    /// <paramref name="wrapWidth"/> when it is positive. Line breaks in the text always break.</summary>
    Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth);

    /// <summary>The lines of <paramref name="text"/> drawn in <paramref name="style"/>, wrapped at
    /// <paramref name="wrapWidth"/> when it is positive, as the host draws them.</summary>
    TextLayout LayOut(string text, TextStyle style, float wrapWidth);
}

public static class TextMeasure
{
    /// <summary>The running engine's measurer (<see cref="HostFacilities.TextMeasurer"/>).</summary>
    public static ITextMeasurer Current => HostFacilities.OfCurrent.TextMeasurer;
}

/// <summary>Every character half a font size wide, lines 1.2 font sizes tall: enough for layout without fonts.</summary>
public sealed class FixedAdvanceMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth)
    {
        float advance = fontSize * 0.5f, widest = 0;
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            float w = line.Length * advance;
            if (wrapWidth > 0 && w > wrapWidth)
            {
                int perLine = Math.Max(1, (int)(wrapWidth / advance));
                lines += (line.Length + perLine - 1) / perLine;
                w = Math.Min(w, perLine * advance);
            }
            else lines++;
            widest = MathF.Max(widest, w);
        }
        return new Vector2(widest, lines * fontSize * 1.2f);
    }

    public TextLayout LayOut(string text, TextStyle style, float wrapWidth)
    {
        float advance = style.FontSize * 0.5f, lineH = style.FontSize * 1.2f * style.LineSpacing;
        int perLine = wrapWidth > 0 ? Math.Max(1, (int)(wrapWidth / advance)) : int.MaxValue;
        var widths = new List<float>();
        foreach (var line in text.Split('\n'))
            for (int start = 0; start == 0 || start < line.Length; start += perLine)
                widths.Add(Math.Min(line.Length - start, perLine) * advance);
        float widest = widths.Count == 0 ? 0 : widths.Max();
        float alignX = (int)style.Alignment % 3 * 0.5f;
        var boxes = widths.Select((w, i) => new Rect(1 + (widest - w) * alignX, 1 + i * lineH, w, style.FontSize * 1.2f)).ToArray();
        return new TextLayout((int)MathF.Ceiling(widest) + 2, (int)MathF.Ceiling(widths.Count * lineH) + 2, boxes,
            widths.Count > text.Split('\n').Length);
    }
}
