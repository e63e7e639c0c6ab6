/*
 * Pins note-name parsing to equal temperament with A4 at 440 Hz, accepting a lowercase letter and
 * a single sharp or flat, and refusing an unknown letter, a missing octave, a double sharp or a
 * two-digit octave.
 */
using Soapwick.ContentBuilder.Sounds;

namespace Soapwick.ContentBuilder.Tests.Sounds;

public class NoteNameTests
{
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A5", 880.0)]
    [InlineData("C4", 261.626)]
    [InlineData("c4", 261.626)]
    [InlineData("C#5", 554.365)]
    [InlineData("Bb3", 233.082)]
    [InlineData("B3", 246.942)]
    [InlineData("C0", 16.352)]
    public void Names_give_equal_tempered_pitches(string name, double hertz)
    {
        Assert.Equal(hertz, NoteName.Parse(name), 0.01);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C##4")]
    [InlineData("C44")]
    public void Anything_else_is_refused(string name)
    {
        Assert.False(NoteName.TryParse(name, out _));
    }
}
