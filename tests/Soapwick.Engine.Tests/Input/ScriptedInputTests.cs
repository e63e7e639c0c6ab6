/*
 * Checks how scripted taps, key presses and drags turn into queued input frames. Each gesture call
 * queues its frames and returns how many, and the tests then take them one by one and compare the
 * touches, mouse state and keys. Frames taken after the queue has run out show what remains once a
 * gesture is over. Drags that cannot be queued must throw and leave the queue empty.
 */
using System.Numerics;

namespace Soapwick.Engine.Tests.Input;

public class ScriptedInputTests
{
    /// <summary>
    /// Takes the queued frames and then extra more from the empty queue, so the last entries show
    /// the resting state after the gesture.
    /// </summary>
    static List<InputFrame> Play(ScriptedInput input, int extra = 1)
    {
        var frames = new List<InputFrame>();
        while (input.Pending > 0) frames.Add(input.NextFrame());
        for (int i = 0; i < extra; i++) frames.Add(input.NextFrame());
        return frames;
    }

    [Fact]
    public void A_tap_presses_finger_zero_for_one_frame_and_releases_it_in_the_next()
    {
        var input = new ScriptedInput();
        var p = new Vector2(30, 40);
        Assert.Equal(2, input.Tap(p));
        var f = Play(input);

        Assert.Equal([new Touch(0, TouchPhase.Began, p)], f[0].Touches);
        Assert.True(f[0].MousePressed[0] && f[0].MouseHeld[0]);
        Assert.Equal([new Touch(0, TouchPhase.Ended, p)], f[1].Touches);
        Assert.True(f[1].MouseReleased[0]);
        Assert.False(f[1].MouseHeld[0]);
        // After the release the finger is gone, but the mouse stays where the tap was.
        Assert.Empty(f[2].Touches);
        Assert.False(f[2].MouseHeld[0]);
        Assert.Equal(p, f[2].MousePosition);
    }

    [Fact]
    public void A_key_is_held_while_pressed_and_let_go_when_released()
    {
        var input = new ScriptedInput();
        Assert.Equal(2, input.Key(KeyCode.Escape));
        var f = Play(input);
        Assert.Contains(KeyCode.Escape, f[0].KeysPressed);
        Assert.Contains(KeyCode.Escape, f[0].KeysHeld);
        Assert.Contains(KeyCode.Escape, f[1].KeysReleased);
        Assert.DoesNotContain(KeyCode.Escape, f[1].KeysHeld);
        Assert.Empty(f[2].KeysHeld);
    }

    /// <summary>
    /// Each stretch between two points gets an equal share of the time, whatever its length. In the
    /// second case 4 moves cover two stretches, so the first 10 units take steps of 5 and the next
    /// 20 take steps of 10.
    /// </summary>
    public static TheoryData<Vector2[], double, string> Drags => new()
    {
        // points, seconds, the moves as "phase x,y" after the press (60 frames a second)
        { [new(0, 0), new(30, 0)], 3 / 60.0, "Moved 10,0|Moved 20,0|Moved 30,0" },
        { [new(0, 0), new(10, 0), new(10, 20)], 4 / 60.0, "Moved 5,0|Moved 10,0|Moved 10,10|Moved 10,20" },
        // shorter than a frame still moves once; a single point stays put
        { [new(0, 0), new(8, 6)], 0, "Moved 8,6" },
        { [new(5, 5)], 2 / 60.0, "Stationary 5,5|Stationary 5,5" },
    };

    [Theory, MemberData(nameof(Drags))]
    public void A_drag_presses_at_the_first_point_moves_along_the_path_and_releases_at_the_last(Vector2[] points, double seconds, string moves)
    {
        var input = new ScriptedInput();
        // The count includes the press and the release: 3 moves make 5 frames.
        int queued = input.Drag(points, seconds, 1 / 60.0);
        var f = Play(input, extra: 0);
        Assert.Equal(queued, f.Count);

        Assert.Equal(new Touch(0, TouchPhase.Began, points[0]), Assert.Single(f[0].Touches));
        var middle = f.Skip(1).SkipLast(1).ToList();
        Assert.All(middle, m => Assert.True(m.MouseHeld[0]));
        Assert.Equal(moves, string.Join("|", middle.Select(m =>
        {
            var t = Assert.Single(m.Touches);
            Assert.Equal(m.MousePosition, t.Position);
            // Rounding hides the small float errors of interpolating along the path.
            return $"{t.Phase} {MathF.Round(t.Position.X)},{MathF.Round(t.Position.Y)}";
        })));
        var last = Assert.Single(f[^1].Touches);
        Assert.Equal((TouchPhase.Ended, points[^1]), (last.Phase, last.Position));
        Assert.False(f[^1].MouseHeld[0]);
    }

    /// <summary>
    /// 1e12 seconds at 60 frames a second is 6e13 frames, more than an int can count, and a frame
    /// length of zero or an endless drag gives no finite count. The check must come before the
    /// press is queued, or the finger would stay down.
    /// </summary>
    [Theory]
    [InlineData(1e12, 1 / 60.0)]
    [InlineData(1.0, 0.0)]
    [InlineData(double.PositiveInfinity, 1 / 60.0)]
    public void A_drag_too_long_to_queue_is_refused_and_queues_nothing(double seconds, double frameSeconds)
    {
        var input = new ScriptedInput();
        Assert.Throws<ArgumentOutOfRangeException>(() => input.Drag([new(0, 0), new(1, 1)], seconds, frameSeconds));
        Assert.Equal(0, input.Pending);
    }

    [Fact]
    public void A_drag_without_points_is_refused()
    {
        var input = new ScriptedInput();
        // Assert.Throws wants this exact type, so the ArgumentOutOfRangeException used for
        // overlong drags would not pass here.
        Assert.Throws<ArgumentException>(() => input.Drag([], 1, 1 / 60.0));
        Assert.Equal(0, input.Pending);
    }
}
