/*
 * Checks where the UI layout puts rectangles on the screen, in pixels counted from the bottom-left
 * corner. Each test boots an engine with a given window size, builds a canvas with UiScene, sets
 * anchors, pivot, position and size, runs frames and then reads the result through
 * UiGeometry.ScreenRect. The table of cases covers single rectangles under different scalings. The
 * other two tests cover a child that follows its parent through a window resize, and a rectangle
 * that keeps clear of a screen cutout.
 */
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Ui;

public class RectLayoutTests
{
    // screen, reference resolution (0: constant pixel size), match, anchor min, anchor max, pivot, position, size, expected screen rect.
    public static TheoryData<int, int, float, float, float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // Centred, scale 1.
        { 1560, 720, 1560, 0, new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { 0f, 0 }, new[] { 100f, 50 }, new[] { 730f, 335, 100, 50 } },
        // Half the reference width, matching width: everything halves.
        { 780, 360, 1560, 0, new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { 0f, 0 }, new[] { 100f, 50 }, new[] { 365f, 167.5f, 50, 25 } },
        // Taller screen, matching width: scale 1, bottom-left anchor and pivot.
        { 1560, 1440, 1560, 0, new[] { 0f, 0 }, new[] { 0f, 0 }, new[] { 0f, 0 }, new[] { 10f, 20 }, new[] { 100f, 50 }, new[] { 10f, 20, 100, 50 } },
        // Same screen matching height: scale 2, top-right anchor and pivot.
        { 1560, 1440, 1560, 1, new[] { 1f, 1 }, new[] { 1f, 1 }, new[] { 1f, 1 }, new[] { -10f, -20 }, new[] { 100f, 50 }, new[] { 1340f, 1300, 200, 100 } },
        // Stretched with a size delta, constant pixel size.
        { 1000, 500, 0, 0, new[] { 0f, 0 }, new[] { 1f, 1 }, new[] { .5f, .5f }, new[] { 0f, 0 }, new[] { -20f, -40 }, new[] { 10f, 20, 980, 460 } },
        // Stretched horizontally only, pivot at the top, offset down.
        { 1000, 500, 0, 0, new[] { 0f, 1 }, new[] { 1f, 1 }, new[] { .5f, 1 }, new[] { 0f, -10 }, new[] { -100f, 60 }, new[] { 50f, 430, 900, 60 } },
        // Half-way match on a screen twice as wide: scale is the square root of two.
        { 3120, 720, 1560, .5f, new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { 0f, 0 }, new[] { 100f, 100 }, new[] { 1489.289f, 289.289f, 141.421f, 141.421f } },
        // Pivot away from the centre moves the rectangle, not the anchor point.
        { 1560, 720, 1560, 0, new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { 0f, 1 }, new[] { 0f, 0 }, new[] { 100f, 50 }, new[] { 780f, 310, 100, 50 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Places_rectangles_like_a_phone_engine(int width, int height, float reference, float match,
        float[] anchorMin, float[] anchorMax, float[] pivot, float[] position, float[] size, float[] expected)
    {
        // Both render modes must give the same pixels, so each case runs twice, with a fresh
        // engine for each mode.
        foreach (var mode in new[] { RenderMode.ScreenSpaceOverlay, RenderMode.ScreenSpaceCamera })
        {
            using var h = Harness.Boot(width: width, height: height);
            if (mode == RenderMode.ScreenSpaceCamera)
            {
                // The camera stands away from the origin on purpose: the expected rectangle is the
                // same as in overlay mode, so a layout that ignored the camera's position would
                // fail here.
                var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
                cam.AddComponent<Camera>().OrthographicSize = 3.6f;
                cam.Transform.Position = new Vector3(2, -1, -10);
            }
            var canvas = UiScene.Canvas();
            canvas.RenderMode = mode;
            // Without a scaler one canvas unit is one pixel. With one, the width ratio and the
            // height ratio are blended by match: 3120/1560 = 2 and 720/720 = 1 at match 0.5 give
            // 2^0.5 = 1.414.
            if (reference > 0)
            {
                var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
                scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
                scaler.ReferenceResolution = new Vector2(reference, 720);
                scaler.MatchWidthOrHeight = match;
            }
            var rt = UiScene.Rect(canvas.SceneObject, "Box", Vector2.Zero, Vector2.Zero);
            rt.AnchorMin = new Vector2(anchorMin[0], anchorMin[1]);
            rt.AnchorMax = new Vector2(anchorMax[0], anchorMax[1]);
            rt.Pivot = new Vector2(pivot[0], pivot[1]);
            rt.AnchoredPosition = new Vector2(position[0], position[1]);
            rt.SizeDelta = new Vector2(size[0], size[1]);
            // All five properties are set before the frame runs, so the rectangle read back comes
            // from their final values.
            h.Frames();
            var r = UiGeometry.ScreenRect(rt);
            var what = $"{mode}: {r}";
            // The expected numbers are rounded to three decimals, hence the tolerance. The message
            // names the render mode, which the test case's own name does not show.
            Assert.True(Math.Abs(r.X - expected[0]) < 0.05f, what);
            Assert.True(Math.Abs(r.Y - expected[1]) < 0.05f, what);
            Assert.True(Math.Abs(r.Width - expected[2]) < 0.05f, what);
            Assert.True(Math.Abs(r.Height - expected[3]) < 0.05f, what);
        }
    }

    [Fact]
    public void Nested_rectangles_follow_their_parent_and_the_window_size()
    {
        using var h = Harness.Boot(width: 800, height: 600);
        var canvas = UiScene.Canvas();
        // On 800 x 600 the stretched panel is 700 x 500 with its lower-left corner at (50, 50), so
        // its top is at 550. The corner box hangs from the panel's top-left: its top is 550 - 5 =
        // 545, its bottom 535, its left 50 + 5 = 55.
        var panel = UiScene.Rect(canvas.SceneObject, "Panel", Vector2.Zero, new Vector2(-100, -100));
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        var corner = UiScene.Rect(panel.SceneObject, "Corner", new Vector2(5, -5), new Vector2(10, 10));
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = new Vector2(0, 1);
        h.Frames();
        Assert.Equal(new Rect(55, 535, 10, 10), UiGeometry.ScreenRect(corner));

        // Only the window changes. The panel becomes 900 x 300 with its top at 350, so the box's
        // bottom moves to 350 - 5 - 10 = 335 while its left stays at 55.
        h.Runtime.Screen.Width = 1000;
        h.Runtime.Screen.Height = 400;
        h.Frames();
        Assert.Equal(new Rect(55, 335, 10, 10), UiGeometry.ScreenRect(corner));
    }

    [Fact]
    public void Safe_area_fitter_leaves_the_cutout_free()
    {
        using var h = Harness.Boot(width: 1000, height: 500);
        h.Runtime.Screen.CutoutLeft = 80;
        var canvas = UiScene.Canvas();
        // The size is zero here, so the 920 pixels (1000 less the cutout of 80) can only come from
        // the fitter.
        var safe = UiScene.Rect(canvas.SceneObject, "Safe", Vector2.Zero, Vector2.Zero);
        safe.SceneObject.AddComponent<SafeAreaFitter>();
        h.Frames(2);
        Assert.Equal(new Rect(80, 0, 920, 500), UiGeometry.ScreenRect(safe));
    }
}
