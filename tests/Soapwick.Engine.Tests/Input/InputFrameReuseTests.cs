/*
 * Guards the reuse of input frames, where stale touches, presses or scrolling could leak into a
 * later frame. One test runs three frames through the harness and looks at the storage that is
 * filled twice. The other hands a dirty frame to a source that can only make new ones and expects
 * an exact copy of the new frame.
 */
using System.Numerics;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Input;

/// <summary>The frame loop fills two input frames in turn: nothing of one frame may show in a later one.</summary>
public class InputFrameReuseTests
{
    [Fact]
    public void A_refilled_frame_keeps_only_what_carries_over()
    {
        using var h = Harness.Boot();
        var p = new Vector2(30, 40);
        h.Input.Enqueue(f =>
        {
            f.MousePosition = p;
            // Only the press is set, for button and key alike, and no release follows. Both should
            // therefore still be held two frames later, while the press itself, the touch, the
            // scroll and the focus change last one frame.
            f.MousePressed[0] = true;
            f.Touches.Add(new Touch(0, TouchPhase.Began, p));
            f.KeysPressed.Add(KeyCode.Space);
            f.ScrollDelta = 2;
            f.FocusChanged = true;
        });
        h.Frames();
        var first = h.Runtime.InputFrame;
        // These checks have to come before the next frames are stepped, since the same storage is
        // then filled again.
        Assert.Single(first.Touches);
        Assert.Equal(2, first.ScrollDelta);

        // The third frame is filled into the first one's storage.
        h.Frames(2);
        var third = h.Runtime.InputFrame;
        Assert.Empty(third.Touches);
        Assert.False(third.MousePressed[0]);
        Assert.True(third.MouseHeld[0]);
        Assert.Empty(third.KeysPressed);
        Assert.Contains(KeyCode.Space, third.KeysHeld);
        Assert.Equal(0, third.ScrollDelta);
        Assert.Null(third.FocusChanged);
        Assert.Equal(p, third.MousePosition);
    }

    /// <summary>
    /// Implements just the NextFrame that returns a frame. The overload that fills a given frame
    /// then comes from the interface's default body, which is reachable only through the interface
    /// type, hence the cast in the test.
    /// </summary>
    sealed class NewFramesOnly(InputFrame next) : IInputSource
    {
        public InputFrame NextFrame() => next;
    }

    [Fact]
    public void A_source_that_only_makes_new_frames_is_copied_whole_into_the_loop_frame()
    {
        var next = new InputFrame { MousePosition = new(5, 6), ScrollDelta = -1, FocusChanged = false, PauseChanged = true };
        next.Touches.Add(new Touch(1, TouchPhase.Moved, new(5, 6), new(1, 0)));
        // Held, pressed and released use different buttons and different keys, so copying one set
        // into another would be noticed.
        next.MouseHeld[2] = true;
        next.MousePressed[1] = true;
        next.MouseReleased[0] = true;
        next.KeysHeld.Add(KeyCode.A);
        next.KeysPressed.Add(KeyCode.B);
        next.KeysReleased.Add(KeyCode.Escape);
        // The target starts with its own scroll, touch, button and key. A copy that added to these
        // instead of replacing them would fail the comparisons.
        var into = new InputFrame { ScrollDelta = 9 };
        into.Touches.Add(new Touch(0, TouchPhase.Began, Vector2.Zero));
        into.MouseHeld[0] = true;
        into.KeysHeld.Add(KeyCode.Return);

        ((IInputSource)new NewFramesOnly(next)).NextFrame(into);

        Assert.Equal(next.Touches, into.Touches);
        Assert.Equal(next.MousePosition, into.MousePosition);
        Assert.Equal(next.MouseHeld, into.MouseHeld);
        Assert.Equal(next.MousePressed, into.MousePressed);
        Assert.Equal(next.MouseReleased, into.MouseReleased);
        Assert.Equal(next.ScrollDelta, into.ScrollDelta);
        Assert.Equal(next.KeysHeld, into.KeysHeld);
        Assert.Equal(next.KeysPressed, into.KeysPressed);
        Assert.Equal(next.KeysReleased, into.KeysReleased);
        Assert.Equal(next.FocusChanged, into.FocusChanged);
        Assert.Equal(next.PauseChanged, into.PauseChanged);
    }
}
