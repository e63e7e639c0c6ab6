/*
 * Converts a note name to a frequency by way of its MIDI number, in equal temperament. TryParse
 * does the work and reports a bad name as false; Parse turns that into an exception.
 */
using System.Text.RegularExpressions;

namespace Soapwick.ContentBuilder.Sounds;

/// <summary>Scientific pitch names ("A4" = 440 Hz, "C#5", "Bb3") to frequencies.</summary>
public static partial class NoteName
{
    [GeneratedRegex(@"^([A-Ga-g])(#|b)?(-?\d)$")]
    private static partial Regex Pattern();

    /// <summary>
    /// Semitones above C, indexed by letter from A; A and B are high because octave numbers change
    /// at C.
    /// </summary>
    private static readonly int[] Semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    public static bool TryParse(string text, out double frequency)
    {
        frequency = 0;
        var m = Pattern().Match(text.Trim());
        if (!m.Success) return false;
        int semitone = Semitones[char.ToUpperInvariant(m.Groups[1].Value[0]) - 'A'];
        if (m.Groups[2].Value == "#") semitone++;
        // This may give -1, which needs no wrapping: Cb4 becomes 59, the same as B3.
        if (m.Groups[2].Value == "b") semitone--;
        int octave = int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Bb3 gives (3 + 1) * 12 + 10 = 58, eleven semitones below A4 (69), or about 233.08 Hz.
        int midi = (octave + 1) * 12 + semitone;
        frequency = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }

    public static double Parse(string text) =>
        TryParse(text, out double f) ? f : throw new FormatException($"'{text}' is not a note name (expected e.g. C5, F#4, Bb3)");
}
