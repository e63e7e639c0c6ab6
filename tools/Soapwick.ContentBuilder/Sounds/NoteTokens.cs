/*
 * Splits a track's note text into tokens for SoundSynth, which turns their step counts into times.
 * Drum tokens carry only an accent and pitched tokens carry frequencies; a rest has neither, so it
 * takes up time without sounding. Bad text throws InvalidDataException naming the track.
 */
using System.Globalization;

namespace Soapwick.ContentBuilder.Sounds;

/// <summary>One step-sequencer token: what sounds and for how many steps.</summary>
public sealed record NoteToken(IReadOnlyList<double> Frequencies, double Accent, int Steps);

public static class NoteTokens
{
    /// <summary>
    /// Level of a plain "x", relative to 1.0 for the accented "X".
    /// </summary>
    private const double HitLevel = 0.8;

    public static List<NoteToken> Parse(string notes, bool drum, string trackName = "")
    {
        var result = new List<NoteToken>();
        foreach (string raw in notes.Split((char[])[' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            string body = raw;
            int steps = 1;
            int colon = raw.IndexOf(':');
            if (colon >= 0)
            {
                body = raw[..colon];
                // NumberStyles.None accepts digits only, so "C5:2" lasts two steps while "C5:",
                // "C5:+2" and "C5:0" are rejected.
                if (!int.TryParse(raw[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out steps) || steps < 1)
                    throw new InvalidDataException($"track '{trackName}': bad length in '{raw}'");
            }

            // Rests are tested before the drum branch so that both kinds of track accept them.
            if (body is "." or "-")
                result.Add(new NoteToken([], 0, steps));
            else if (drum)
                result.Add(body switch
                {
                    "x" => new NoteToken([], HitLevel, steps),
                    "X" => new NoteToken([], 1.0, steps),
                    _ => throw new InvalidDataException($"track '{trackName}': drum token '{raw}' is not x, X or ."),
                });
            else
            {
                var freqs = new List<double>();
                // A chord becomes one token: "C4+E4:2" gives two frequencies that share a length
                // of two steps.
                foreach (string name in body.Split('+'))
                {
                    if (!NoteName.TryParse(name, out double f))
                        throw new InvalidDataException($"track '{trackName}': '{name}' is not a note name");
                    freqs.Add(f);
                }
                result.Add(new NoteToken(freqs, 1, steps));
            }
        }
        return result;
    }
}
