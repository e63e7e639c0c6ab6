/*
 * Names five waveform choices, numbered from 0 in declaration order.
 */
namespace Soapwick.ContentBuilder.Sounds;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}
