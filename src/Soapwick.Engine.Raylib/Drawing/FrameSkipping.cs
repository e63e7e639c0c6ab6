using Rl = Raylib_cs.Raylib;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// Whether the window draws a frame. Software rendering of a whole window costs most of a core at 60 frames a second,
/// and an idle screen mostly shows what it showed: a frame whose draw list matches the one on screen is not drawn
/// (the frame loop still steps, so input, sound, video and timers keep their time), and a frame whose only changes are
/// slow moves is drawn at <see cref="SlowRate"/>. A read-back, a new window size or state always draws.
/// </summary>
public sealed class FrameSkipping
{
    /// <summary>Frames a second for slow motions: at most 2 pixels a step, smooth to the eye.</summary>
    public const double SlowRate = 30;
    /// <summary>A still screen is drawn again this often: a desktop without a compositor may have lost the window's
    /// pixels under another window, and no expose event reaches the loop.</summary>
    public const double RefreshSeconds = 1;

    readonly DrawnFrame drawn = new();
    double lastDrawn = double.NegativeInfinity;
    (bool Focused, bool Minimised, bool FullScreen) windowState;

    /// <summary>Drawing every frame, as for a benchmark of the drawing itself.</summary>
    public bool Disabled { get; set; }

    public long Drawn { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>Whether the frame of <paramref name="list"/> is drawn at <paramref name="now"/> (seconds).</summary>
    public bool ShouldDraw(DrawList list, double now, bool readBack)
    {
        var state = (Rl.IsWindowFocused(), Rl.IsWindowMinimized(), Rl.IsWindowFullscreen());
        bool draw = Disabled || readBack || state != windowState || drawn.Compare(list) switch
        {
            FrameChange.None => now - lastDrawn >= RefreshSeconds,
            // Three quarters of the step, so a frame a little early at 60 frames a second still makes the 30.
            FrameChange.Slow => now - lastDrawn >= 0.75 / SlowRate,
            _ => true,
        };
        windowState = state;
        if (!draw) Skipped++;
        return draw;
    }

    /// <summary>The frame of <paramref name="list"/> is on screen now.</summary>
    public void Shown(DrawList list, double now)
    {
        drawn.Remember(list);
        lastDrawn = now;
        Drawn++;
    }
}
