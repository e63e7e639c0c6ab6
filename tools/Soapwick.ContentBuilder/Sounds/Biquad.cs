/*
 * Filters a signal one sample at a time. Set turns a type, cutoff and Q into coefficients, and
 * Process combines them with the current input and the two previous inputs and outputs. Call Set
 * before the first Process, since zero coefficients give only silence, and use one instance per
 * signal because the history carries over.
 */
namespace Soapwick.ContentBuilder.Sounds;

public enum FilterType
{
    Lowpass,
    Highpass,
    Bandpass,
}

/// <summary>Second-order filter (RBJ cookbook). Coefficients can be changed while running for sweeps.</summary>
public sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    public void Set(FilterType type, double cutoff, double q, int sampleRate)
    {
        // The ceiling stays below half the sample rate, where sin(w) reaches zero; at 44100 Hz it
        // is 19845 Hz.
        cutoff = Math.Clamp(cutoff, 10, sampleRate * 0.45);
        q = Math.Max(q, 0.1);
        double w = 2 * Math.PI * cutoff / sampleRate;
        double cos = Math.Cos(w);
        double alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2;
        switch (type)
        {
            case FilterType.Lowpass:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2;
                break;
            case FilterType.Highpass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2;
                break;
            case FilterType.Bandpass:
                b0 = alpha; b1 = 0; b2 = -alpha;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
        double a0 = 1 + alpha;
        // The sample history is left alone, so a sweep can call Set mid-sound without restarting
        // the filter.
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}
