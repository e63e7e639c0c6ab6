/*
 * Pins down how BaseFramework turns raw touches into begin, move and end calls on the tool under a
 * finger. Each test feeds touches through TouchFixture, one call per frame, and compares the
 * running totals of its recording tool. The counts are never reset, so each assert includes the
 * calls before it. The switches isTouchBen and isTouchClear and the position curTouchPos are
 * static, shared by all controllers.
 */
using Quillon.Dev;
using Soapwick.Engine;
using static Soapwick.App.Tests.activities.Framework.TouchFixture;

namespace Soapwick.App.Tests.activities.Framework;

public class BaseFrameworkTests
{
    [Fact]
    public void A_second_finger_on_a_held_tool_does_nothing_until_every_finger_is_lifted()
    {
        using var f = new TouchFixture();
        var side = Centre + new Vector2(20, 0);
        f.Touches(T(0, TouchPhase.Began, Centre));
        // Both fingers arrive in one frame: the holder's move is forwarded, while the new finger,
        // though inside the tool, adds no begin.
        f.Touches(T(0, TouchPhase.Moved, Centre), T(1, TouchPhase.Began, side));
        Assert.Equal(1, f.Tool.Began);
        Assert.Equal(1, f.Tool.Moved);

        f.Touches(T(0, TouchPhase.Moved, Centre), T(1, TouchPhase.Moved, side));
        Assert.Equal(2, f.Tool.Moved);

        // The first finger lifts; the second still holds nothing.
        f.Touches(T(0, TouchPhase.Ended, Centre), T(1, TouchPhase.Moved, side));
        // Only the holding finger's lift counts as an end. The second finger does not inherit the
        // tool, so its later move and lift leave the totals as they are.
        Assert.Equal(1, f.Tool.Ended);
        f.Touches(T(1, TouchPhase.Moved, side));
        f.Touches(T(1, TouchPhase.Ended, side));
        Assert.Equal(2, f.Tool.Moved);
        Assert.Equal(1, f.Tool.Ended);

        // All fingers off: the next finger down on the tool takes it again.
        f.Touches();
        f.Touches(T(1, TouchPhase.Began, side));
        f.Touches(T(1, TouchPhase.Moved, side));
        Assert.Equal(2, f.Tool.Began);
        Assert.Equal(3, f.Tool.Moved);
    }

    // Screen points and the screen point the framework acts at (10 % margin left and bottom, 5 % right and top).
    [Theory]
    [InlineData(0, 360, 156, 360)]
    [InlineData(1560, 360, 1482, 360)]
    [InlineData(780, 0, 780, 72)]
    [InlineData(780, 720, 780, 684)]
    [InlineData(-50, 900, 156, 684)]
    [InlineData(400, 300, 400, 300)]
    public void Touches_outside_the_band_act_at_its_edge(float x, float y, float actX, float actY)
    {
        // The band on the 1560×720 screen runs from 156 (10 %) to 1482 (95 %) across and from 72
        // to 684 up. Each axis is clamped by itself: (-50, 900) becomes (156, 684), while (400,
        // 300) lies inside and stays.
        using var f = new TouchFixture();
        f.Touches(T(0, TouchPhase.Began, new Vector2(x, y)));
        var expected = Camera.Main!.ScreenToWorldPoint(new Vector3(actX, actY, 0));
        Assert.Equal(expected.X, BaseFramework.curTouchPos.X, 3);
        Assert.Equal(expected.Y, BaseFramework.curTouchPos.Y, 3);
    }

    [Fact]
    public void A_finger_clamped_onto_a_tool_picks_it_up()
    {
        using var f = new TouchFixture();
        // A tool at 10 % of the width: a finger at the very left edge reaches it.
        var edgeWorld = Camera.Main!.ScreenToWorldPoint(new Vector3(156, 360, 0));
        f.Tool.Transform.Position = new Vector3(edgeWorld.X, edgeWorld.Y, 0);
        // Lets the tool's new position take effect before the finger comes down on it.
        f.H.Frames(1);
        f.Touches(T(0, TouchPhase.Began, new Vector2(0, 360)));
        Assert.Equal(1, f.Tool.Began);
    }

    [Fact]
    public void While_input_is_off_a_lift_sends_no_end_and_resuming_with_no_finger_clears_the_hold()
    {
        using var f = new TouchFixture();
        f.Touches(T(0, TouchPhase.Began, Centre));
        BaseFramework.isTouchBen = true;
        f.Touches(T(0, TouchPhase.Moved, Centre));
        f.Touches(T(0, TouchPhase.Ended, Centre));
        // The lift is swallowed, so the tool still counts as held after the finger has gone; the
        // empty frame below, with input on again, frees it.
        Assert.Equal(0, f.Tool.Moved);
        Assert.Equal(0, f.Tool.Ended);

        BaseFramework.isTouchBen = false;
        f.Touches();
        // The old hold is gone: a new finger picks the tool up again and the old finger's slot is blank.
        f.Touches(T(3, TouchPhase.Began, Centre));
        Assert.Equal(2, f.Tool.Began);
        // Both fingers move in this frame, yet the total becomes 1: only finger 3, the new holder,
        // drives the tool.
        f.Touches(T(3, TouchPhase.Moved, Centre), T(0, TouchPhase.Moved, Centre));
        Assert.Equal(1, f.Tool.Moved);
    }

    [Fact]
    public void A_finger_that_goes_down_on_empty_space_and_slides_onto_a_tool_does_not_take_it()
    {
        using var f = new TouchFixture();
        f.Touches(T(0, TouchPhase.Began, Empty));
        // With 72 pixels to a unit, the tool covers 708 to 852 across and 288 to 432 up. The
        // halfway point (540, 480) is still outside and Centre is inside, so the finger really
        // crosses the edge while down.
        f.Touches(T(0, TouchPhase.Moved, Vector2.Lerp(Empty, Centre, 0.5f)));
        f.Touches(T(0, TouchPhase.Moved, Centre));
        f.Touches(T(0, TouchPhase.Ended, Centre));
        Assert.Equal((0, 0, 0), (f.Tool.Began, f.Tool.Moved, f.Tool.Ended));
        // The position still follows the finger, held or not.
        var centreWorld = Camera.Main!.ScreenToWorldPoint(new Vector3(Centre, 0));
        Assert.Equal(centreWorld.X, BaseFramework.curTouchPos.X, 3);
    }

    [Fact]
    public void A_clear_request_drops_the_hold_on_the_next_frame_and_then_reads_input_again()
    {
        using var f = new TouchFixture();
        f.Touches(T(0, TouchPhase.Began, Centre));
        // The request lasts one frame: that frame resets the flag and forwards no move. The next
        // move is read, but no tool is held any more, so the total stays 0.
        BaseFramework.isTouchClear = true;
        f.Touches(T(0, TouchPhase.Moved, Centre));
        Assert.False(BaseFramework.isTouchClear);
        Assert.Equal(0, f.Tool.Moved);
        f.Touches(T(0, TouchPhase.Moved, Centre));
        Assert.Equal(0, f.Tool.Moved);
        // The tool was let go, so the same finger going down again takes it.
        f.Touches(T(1, TouchPhase.Began, Centre));
        // No frame without fingers was needed in between, unlike after a normal lift with another
        // finger still down.
        Assert.Equal(2, f.Tool.Began);
    }

    [Fact]
    public void A_cancelled_finger_gets_no_call_and_its_tool_stays_held_until_all_fingers_lift()
    {
        using var f = new TouchFixture();
        f.Touches(T(0, TouchPhase.Began, Centre), T(1, TouchPhase.Began, Empty));
        // Finger 1 rests on empty space to keep the screen from being free of touches. While it is
        // down the tool stays locked, so finger 2 gets no begin until an empty frame has passed.
        f.Touches(T(0, TouchPhase.Canceled, Centre), T(1, TouchPhase.Moved, Empty));
        Assert.Equal(0, f.Tool.Ended);
        f.Touches(T(1, TouchPhase.Moved, Empty), T(2, TouchPhase.Began, Centre));
        Assert.Equal(1, f.Tool.Began);
        f.Touches();
        f.Touches(T(2, TouchPhase.Began, Centre));
        Assert.Equal(2, f.Tool.Began);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(25)]
    [InlineData(-1)]
    public void Finger_ids_outside_the_tracked_range_are_ignored(int finger)
    {
        using var f = new TouchFixture();
        // Tracked ids run from 0 to 19. The cases take the first id past the end, one further out
        // and a negative one, each through a whole touch.
        f.Touches(T(finger, TouchPhase.Began, Centre));
        f.Touches(T(finger, TouchPhase.Moved, Centre));
        f.Touches(T(finger, TouchPhase.Ended, Centre));
        Assert.Equal((0, 0, 0), (f.Tool.Began, f.Tool.Moved, f.Tool.Ended));
        // Id 19, the last slot, is tracked.
        f.Touches(T(19, TouchPhase.Began, Centre));
        Assert.Equal(1, f.Tool.Began);
    }

    [Fact]
    public void TouchBen_switches_input_off_for_the_given_scaled_time()
    {
        using var f = new TouchFixture();
        BaseFramework.TouchBen(1f);
        f.H.Seconds(0.9);
        // The checks at 0.9 s and 1.1 s bracket the requested second.
        Assert.True(BaseFramework.isTouchBen);
        f.H.Seconds(0.2);
        Assert.False(BaseFramework.isTouchBen);
    }

    [Fact]
    public void Creation_resets_both_switches()
    {
        using var f = new TouchFixture();
        BaseFramework.isTouchBen = true;
        BaseFramework.isTouchClear = true;
        // Adding a controller is enough to reset the switches, even with another one alive,
        // because they are static. A switch set before a controller is created is therefore lost.
        new SceneObject("Second").AddComponent<BaseFramework>();
        Assert.False(BaseFramework.isTouchBen);
        Assert.False(BaseFramework.isTouchClear);
    }
}
