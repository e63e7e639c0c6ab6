/*
 * Builds small scenes in a booted harness, runs frames and compares the names and order of the
 * items in the last frame's draw list. The helpers make cameras, and canvases drawn through one,
 * each holding one named image, so that an item's source name tells where it came from. A test
 * must run a frame before it reads the list.
 */
using Soapwick.Engine.Tests.Ui;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Rendering;

/// <summary>The draw list is one list refilled each frame: it must hold this frame's things only, in drawing order.</summary>
public class FrameDrawListTests
{
    static DrawList Last(Harness h) => h.Runtime.Module<UiModule>().LastFrame;

    static Canvas CameraCanvas(string name, Camera cam)
    {
        var canvas = UiScene.Canvas(name);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        UiScene.Image(canvas.SceneObject, name + " image", Vector2.Zero, new Vector2(10, 10));
        return canvas;
    }

    static Camera Cam(string name, float depth)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    [Fact]
    public void A_frame_drops_what_the_one_before_showed()
    {
        using var h = Harness.Boot();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.2f, 0.4f, 0.6f);
        var t = new Texture2D(4, 4);
        t.SetPixels(new byte[64]);
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Whole(t);
        var overlay = UiScene.Canvas("Overlay");
        UiScene.Image(overlay.SceneObject, "Panel", Vector2.Zero, new Vector2(50, 50));
        h.Frames();
        // World sprites come before overlay canvases, though both were made for the same frame.
        Assert.Equal(["Sprite", "Panel"], Last(h).Items.Select(i => i.Source?.Name));
        Assert.Equal(cam.BackgroundColor, Last(h).ClearColor);

        // The three ways to vanish are covered at once: a disabled renderer, a destroyed canvas
        // and a disabled camera. With no enabled camera the clear colour falls back to black.
        sprite.Enabled = false;
        SceneObject.Destroy(overlay.SceneObject);
        cam.Enabled = false;
        h.Frames(2);
        Assert.Empty(Last(h).Items);
        Assert.Equal(Color.Black, Last(h).ClearColor);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_canvases_by_sorting_order_with_ties_in_hierarchy_order()
    {
        using var h = Harness.Boot();
        var a = Cam("A", 1);
        var b = Cam("B", 0);
        var c = Cam("C", 1);
        CameraCanvas("A canvas", a);
        CameraCanvas("B canvas", b);
        CameraCanvas("C canvas", c);
        // The orders are shuffled against creation: -1 puts O4 first, the tie at 0 keeps O2 before
        // O5, and the tie at 2 keeps O1 before O3. Camera canvases precede them all, B first with
        // depth 0.
        foreach (var (name, order) in new[] { ("O1", 2), ("O2", 0), ("O3", 2), ("O4", -1), ("O5", 0) })
        {
            var o = UiScene.Canvas(name, order);
            UiScene.Image(o.SceneObject, name + " image", Vector2.Zero, new Vector2(10, 10));
        }
        h.Frames();
        Assert.Equal(
            ["B canvas image", "A canvas image", "C canvas image", "O4 image", "O2 image", "O5 image", "O1 image", "O3 image"],
            Last(h).Items.Select(i => i.Source?.Name));
    }
}
