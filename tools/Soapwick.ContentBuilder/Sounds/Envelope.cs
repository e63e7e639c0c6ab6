using Newtonsoft.Json;

namespace Soapwick.ContentBuilder.Sounds;

/// <summary>Attack, decay, sustain, release, in seconds (sustain is a level 0..1).</summary>
public sealed class Envelope
{
    // Shorter ramps than these are heard as clicks.
    public const double MinAttack = 0.002;
    public const double MinRelease = 0.004;

    [JsonProperty("attack")] public double Attack { get; set; } = 0.01;
    [JsonProperty("decay")] public double Decay { get; set; } = 0.1;
    [JsonProperty("sustain")] public double Sustain { get; set; } = 0.7;
    [JsonProperty("release")] public double Release { get; set; } = 0.1;

    public double AttackTime => Math.Max(Attack, MinAttack);
    public double ReleaseTime => Math.Max(Release, MinRelease);

    /// <summary>Level at time t after note-on, for a note held for gate seconds.</summary>
    public double Level(double t, double gate)
    {
        if (t < 0) return 0;
        if (t < gate) return HeldLevel(t);
        double r = (t - gate) / ReleaseTime;
        if (r >= 1) return 0;
        double k = 1 - r;
        return HeldLevel(gate) * k * k;
    }

    private double HeldLevel(double t)
    {
        double a = AttackTime;
        if (t < a)
        {
            // Half-cosine attack: starts with zero slope, so it is soft.
            return 0.5 - 0.5 * Math.Cos(Math.PI * t / a);
        }
        double s = Math.Clamp(Sustain, 0, 1);
        if (Decay <= 0) return s;
        double d = (t - a) / Decay;
        if (d >= 1) return s;
        double k = 1 - d;
        return s + (1 - s) * k * k;
    }
}
