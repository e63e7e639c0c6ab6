namespace Soapwick.ContentBuilder.Sounds;

/// <summary>One oscillator voice. Phase is kept between calls so the pitch can slide without clicks.</summary>
public sealed class Oscillator
{
    private readonly Waveform _wave;
    private readonly double _duty;
    private readonly Random _noise;
    private double _phase;

    public Oscillator(Waveform wave, double duty = 0.5, int noiseSeed = 1)
    {
        _wave = wave;
        _duty = Math.Clamp(duty, 0.05, 0.95);
        _noise = new Random(noiseSeed);
    }

    /// <summary>Next sample in [-1, 1] at the given frequency.</summary>
    public double Next(double frequency, int sampleRate)
    {
        double dt = Math.Clamp(frequency / sampleRate, 0, 0.5);
        double p = _phase;
        _phase += dt;
        if (_phase >= 1) _phase -= 1;

        switch (_wave)
        {
            case Waveform.Sine:
                return Math.Sin(2 * Math.PI * p);
            case Waveform.Triangle:
                return 1 - 4 * Math.Abs(p - 0.5);
            case Waveform.Saw:
                // Band-limited edges keep high notes from sounding harsh to small ears.
                return 2 * p - 1 - PolyBlep(p, dt);
            case Waveform.Square:
            {
                double v = p < _duty ? 1 : -1;
                v += PolyBlep(p, dt);
                v -= PolyBlep((p - _duty + 1) % 1, dt);
                // A narrow pulse is not centred on zero; remove its offset so mixes stay centred.
                return v - (2 * _duty - 1);
            }
            case Waveform.Noise:
                return _noise.NextDouble() * 2 - 1;
            default:
                throw new ArgumentOutOfRangeException(nameof(_wave), _wave, null);
        }
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
