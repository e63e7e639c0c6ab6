using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Video;

static class WallClockWait
{
    /// <summary>Steps frames, giving ffmpeg's threads a moment between them, until the condition holds. Decoding
    /// happens in real time while the headless host runs app time as fast as it can, so this waits on both.</summary>
    public static void Until(this Harness h, Func<bool> condition, string what, double wallSeconds = 30)
    {
        bool StepUnlessDone()
        {
            if (condition()) return true;
            h.Frames(1);
            return false;
        }
        Poll.Until(StepUnlessDone, TimeSpan.FromSeconds(wallSeconds), what, () => $"frame {h.Runtime.Clock.FrameCount}", TimeSpan.FromMilliseconds(1));
    }

    /// <summary>Steps frames covering <paramref name="seconds"/> of app time, pausing between them as above.</summary>
    public static void SecondsWithDecoding(this Harness h, double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / h.Host.StepSeconds - 1e-9);
        for (int i = 0; i < frames; i++)
        {
            h.Frames(1);
            Poll.Hold(1); // the decoder's threads run in real time
        }
    }
}
