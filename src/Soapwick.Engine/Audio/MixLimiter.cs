namespace Soapwick.Engine;

/// <summary>
/// The last stage of the sound mix: a gain for the whole mix, then a look-ahead peak limiter, so however many
/// voices sound at once the output never goes above <see cref="Ceiling"/> and never holds a full-scale sample.
/// <para>Each sample frame asks for the gain that brings its loudest channel to the ceiling. The gain applied to a
/// frame is the mean, over <see cref="LookAhead"/> frames, of the smallest asked-for gain in the look-ahead
/// window (released slowly back towards 1); every value averaged covers the frame itself, so the mean is never
/// above what the frame asked for, and the gain glides down before a peak instead of cutting in at it. The output
/// is delayed by the look-ahead (about 1.5 ms).</para>
/// <para>Runs on whatever thread mixes (a sound device's own); <see cref="Gain"/> may be set from any thread.
/// Allocates nothing once made.</para>
/// </summary>
public sealed class MixLimiter
{
    /// <summary>−1.5 dBFS: half a decibel below the promised −1 dBFS, room for a sound server's resampling.</summary>
    public static readonly float Ceiling = MathF.Pow(10f, -1.5f / 20f);
    public const int LookAhead = 64;
    const double ReleaseSeconds = 0.15;

    readonly int channels;
    readonly float release;
    // Delayed samples, the asked-for gains of the look-ahead window, and the released minima being averaged.
    readonly float[] delay;
    readonly float[] held = new float[LookAhead];
    // The look-ahead window's smallest asked-for gains, as a queue of rising values (a frame whose gain a later,
    // smaller one undercuts can never be the least again): the window's least is always at its front.
    readonly float[] risingGain = new float[LookAhead];
    readonly long[] risingFrame = new long[LookAhead];
    int risingFront, risingCount;
    long frameNumber;
    int at, delayAt;
    double heldSum = LookAhead;
    float released = 1f;
    volatile float gain = 1f;

    public MixLimiter(int channels, int sampleRate)
    {
        if (channels <= 0 || sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a mix needs channels and a sample rate");
        this.channels = channels;
        delay = new float[(LookAhead - 1) * channels];
        Array.Fill(held, 1f);
        // Per frame, the share of the way back to full gain: about 63 % of it in ReleaseSeconds.
        release = (float)(1 - Math.Exp(-1.0 / (ReleaseSeconds * sampleRate)));
    }

    public int Channels => channels;

    /// <summary>Linear gain for the whole mix, applied before limiting (the place for a master volume). 0 to 4.</summary>
    public float Gain
    {
        get => gain;
        set => gain = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 4f);
    }

    /// <summary>The gain the limiter applies now, 0 to 1 (1 when the mix is below the ceiling).</summary>
    public float Reduction => (float)(heldSum / LookAhead);

    /// <summary>Limits interleaved samples in place (1.0 is full scale); whole frames only.</summary>
    public void Process(Span<float> interleaved)
    {
        float g = gain;
        float ceiling = Ceiling;
        int frames = interleaved.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            var frame = interleaved.Slice(f * channels, channels);
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float x = frame[c] * g;
                frame[c] = x;
                float a = MathF.Abs(x);
                if (a > peak) peak = a;
            }
            float least = Least(peak > ceiling ? ceiling / peak : 1f);
            released += (1f - released) * release;
            if (least < released) released = least;

            heldSum += released - held[at];
            held[at] = released;
            // Summing and taking away drifts; once round the window the sum starts again from its values.
            if (at == LookAhead - 1)
            {
                double sum = 0;
                foreach (var v in held) sum += v;
                heldSum = sum;
            }
            float applied = (float)(heldSum / LookAhead);

            // The frame leaving the delay line came LookAhead - 1 frames before this one: the oldest frame that every
            // averaged minimum has seen.
            var delayed = delay.AsSpan(delayAt * channels, channels);
            for (int c = 0; c < channels; c++)
            {
                float y = delayed[c] * applied;
                delayed[c] = frame[c];
                frame[c] = Math.Clamp(y, -ceiling, ceiling);
            }
            at = at + 1 == LookAhead ? 0 : at + 1;
            delayAt = delayAt + 2 == LookAhead ? 0 : delayAt + 1;
        }
    }

    /// <summary>Adds this frame's asked-for gain to the window and gives the window's least.</summary>
    float Least(float asked)
    {
        long frame = frameNumber++;
        if (risingCount > 0 && risingFrame[risingFront] <= frame - LookAhead)
        {
            risingFront = (risingFront + 1) % LookAhead;
            risingCount--;
        }
        while (risingCount > 0 && risingGain[(risingFront + risingCount - 1) % LookAhead] >= asked) risingCount--;
        int back = (risingFront + risingCount) % LookAhead;
        risingGain[back] = asked;
        risingFrame[back] = frame;
        risingCount++;
        return risingGain[risingFront];
    }
}
