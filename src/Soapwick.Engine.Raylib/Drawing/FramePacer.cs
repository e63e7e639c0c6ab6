using System.Diagnostics;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// Holds the frame loop to its frame rate whether or not a frame was drawn (Raylib waits only in the end of a drawn
/// frame). Frames are due on a fixed beat; a loop that falls more than a frame behind starts the beat again from now
/// rather than running a burst of late frames. It sleeps without spinning: the beat is kept on average, a frame may
/// start up to a millisecond early.
/// </summary>
public sealed class FramePacer
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double due;

    /// <summary>Waits until the next frame is due at <paramref name="framesPerSecond"/> (no wait when it is 0 or less).</summary>
    public void Wait(int framesPerSecond)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (framesPerSecond <= 0)
        {
            due = now;
            return;
        }
        double period = 1.0 / framesPerSecond;
        due += period;
        if (due < now - period) due = now;
        int ms = (int)Math.Round((due - now) * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }
}
