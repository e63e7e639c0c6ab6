/*
 * Opens the brush-along scene with fake cameras to check the child's mirror picture beside the
 * buddy. One test follows a camera from opening to its release at the end of the routine; the
 * other checks that the routine runs without a mirror when no camera can be used.
 */
using Quillon.Dev;
using Soapwick.App.Tests.media;
using Soapwick.Engine;

namespace Soapwick.App.Tests.activities.Routines;

public class BrushAlongMirrorTests
{
    [Fact]
    public void With_a_camera_the_childs_picture_is_a_flipped_mirror_beside_the_buddy_with_the_zone_marked_on_it()
    {
        var cameras = new FakeCameras(2);
        using var h = RoutineSceneBoot.Boot("BrushAlongScene", cameras);
        var brush = h.Routine<BrushAlong>();
        h.Seconds(0.5);
        Assert.Equal("cam 1", brush.webcamTexture!.DeviceName);
        var mirror = h.Find("RoutineCanvas/PanelA/Stage/Mirror/Picture").GetComponent<RawImage>()!;
        Assert.True(mirror.Enabled);
        Assert.NotNull(mirror.Texture);
        // A negative X scale turns the picture left to right, as a mirror does.
        Assert.Equal(-1f, mirror.Transform.LocalScale.X);
        // Beside the buddy, not over it.
        var buddy = UiGeometry.ScreenRect((RectTransform)h.Find("RoutineCanvas/PanelA/Stage/Buddy").Transform);
        var frame = UiGeometry.ScreenRect((RectTransform)h.Find("RoutineCanvas/PanelA/Stage/Mirror").Transform);
        Assert.True(frame.X >= buddy.XMax - 1, $"mirror {frame} beside buddy {buddy}");
        var mark = (RectTransform)h.Find("RoutineCanvas/PanelA/Stage/Mirror/ZoneMark").Transform;
        float x0 = mark.AnchoredPosition.X;
        // This reaches 30.5 s, just past the first zone change at 30 s.
        h.Seconds(30);
        Assert.True(mark.AnchoredPosition.X > 0 && x0 < 0, "the mark moved from the upper left to the upper right");
        // The camera is let go when the routine ends.
        h.Seconds(91);
        // The steps add up to 0.5 + 30 + 91 = 121.5 s, past the 120 s routine.
        Assert.True(brush.IsFinished);
        Assert.Null(brush.webcamTexture);
        Assert.Equal(1, cameras.Closed("cam 1"));
    }

    /// <summary>
    /// The first case has no camera at all; the second has one, but the stored camera setting is 0.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Without_a_camera_or_without_the_permission_the_buddy_brushes_alone(int cameraCount, bool denied)
    {
        using var h = RoutineSceneBoot.Boot("BrushAlongScene", new FakeCameras(cameraCount), cameraDenied: denied);
        var brush = h.Routine<BrushAlong>();
        h.Seconds(1);
        Assert.Null(brush.webcamTexture);
        Assert.Null(SceneObject.Find("RoutineCanvas/PanelA/Stage/Mirror"));
        Assert.True(h.Find("RoutineCanvas/PanelA/Stage/Buddy").ActiveInHierarchy);
        // The clock must not wait for a camera: nearly all of the one second has to be counted.
        Assert.True(brush.clock!.Elapsed > 0.9f);
    }
}
