using System.Numerics;

namespace Soapwick.Engine;

/// <summary>Measures text the way the host draws it; the window host installs one backed by its fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Size in pixels of <paramref name="text"/> at <paramref name="fontSize"/> pixels, wrapped at
    /// <paramref name="wrapWidth"/> when it is positive. Line breaks in the text always break.</summary>
    Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth);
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
}
