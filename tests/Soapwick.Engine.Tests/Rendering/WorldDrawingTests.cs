/*
 * Checks how a camera turns world positions into screen pixels, and in which order sprites,
 * full-screen pictures and canvases reach the frame's item list. Each test boots a harness of
 * known screen size, builds its objects, runs a frame and reads the list from the UI module. The
 * last tests read pixels back instead: a read is asked for first and is answered by the frame that
 * follows.
 */
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Rendering;

public class WorldDrawingTests
{
    /// <summary>
    /// The size is half the visible height in world units. At 3.6 a 720 px high screen shows 7.2
    /// units, so one unit covers 100 px.
    /// </summary>
    static Camera MainCamera(Vector3 position, float size = 3.6f)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = size;
        o.Transform.Position = position;
        return cam;
    }

    /// <summary>
    /// Four zero bytes a pixel are enough here, since these tests look at the placing and order of
    /// a sprite and not at its colours.
    /// </summary>
    static Sprite Square(int pixels)
    {
        var t = new Texture2D(pixels, pixels);
        t.SetPixels(new byte[pixels * pixels * 4]);
        return Sprite.Whole(t);
    }

    /// <summary>
    /// The world origin lands at the screen centre (780, 360) when the camera stands over it.
    /// Moving the camera to (2, -1) shifts it by 200 px left and 100 px up, to (580, 460), because
    /// screen y grows upwards. Doubling the size to 7.2 keeps the centre but halves the scale to 50
    /// px a unit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3.6f, 780f, 360f)]
    [InlineData(2f, -1f, 3.6f, 780f - 200f, 360f + 100f)]
    [InlineData(0f, 0f, 7.2f, 780f, 360f)]
    public void Screen_and_world_points_convert_both_ways(float camX, float camY, float size, float originX, float originY)
    {
        using var h = Harness.Boot(width: 1560, height: 720);
        var cam = MainCamera(new Vector3(camX, camY, -10), size);
        Assert.Same(cam, Camera.Main);
        // The world origin on the screen, then a point one unit right and up.
        var o = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(originX, o.X, 2);
        Assert.Equal(originY, o.Y, 2);
        float ppu = 720 / (2 * size);
        var p = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.Equal(originX + ppu, p.X, 2);
        Assert.Equal(originY + ppu, p.Y, 2);
        var back = cam.ScreenToWorldPoint(new Vector3(123, 456, 10));
        var again = cam.WorldToScreenPoint(back);
        Assert.Equal(123, again.X, 2);
        Assert.Equal(456, again.Y, 2);
    }

    [Fact]
    public void A_sprite_shows_at_its_pixel_size_and_mirrors_under_negative_scale_or_flip()
    {
        using var h = Harness.Boot(width: 1560, height: 720);
        MainCamera(new Vector3(0, 0, -10));
        var plain = new SceneObject("Plain").AddComponent<SpriteRenderer>();
        plain.Sprite = Square(128);
        var mirrored = new SceneObject("Mirrored").AddComponent<SpriteRenderer>();
        mirrored.Sprite = plain.Sprite;
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        var flipped = new SceneObject("Flipped").AddComponent<SpriteRenderer>();
        flipped.Sprite = plain.Sprite;
        flipped.FlipX = true;
        h.Frames();
        var items = h.Runtime.Module<UiModule>().LastFrame.Items;
        // The picture is centred on the origin: (780, 360) less half of 128 on each axis gives the
        // corner (716, 296).
        var p = items.Single(i => i.Source?.Name == "Plain");
        // 128 px at 100 px a unit with 720 / 7.2 = 100 screen px a unit.
        Assert.Equal(new Rect(716, 296, 128, 128), p.Quad.Bounds);
        Assert.True(p.Quad.TopLeft.X < p.Quad.TopRight.X);
        var m = items.Single(i => i.Source?.Name == "Mirrored");
        Assert.True(m.Quad.TopLeft.X > m.Quad.TopRight.X, "negative x scale swaps the picture's left and right");
        var f = items.Single(i => i.Source?.Name == "Flipped");
        Assert.True(f.Uv.Width < 0 && f.Quad.TopLeft.X < f.Quad.TopRight.X, "a flip swaps the texture, not the corners");
    }

    [Fact]
    public void Sprites_draw_by_layer_then_order_and_hidden_ones_not_at_all()
    {
        using var h = Harness.Boot();
        // The layer list is static and outlives the harness, so the finally block must put back
        // the lone Default layer, or later tests would see these three. The names are given from
        // back to front.
        SortingLayers.Define("Background", "Default", "Front");
        try
        {
            MainCamera(new Vector3(0, 0, -10));
            var sprite = Square(16);
            void Add(string name, string layer, int order, bool enabled = true, float alpha = 1)
            {
                var r = new SceneObject(name).AddComponent<SpriteRenderer>();
                (r.Sprite, r.SortingLayerName, r.SortingOrder, r.Enabled, r.Color) = (sprite, layer, order, enabled, Color.White.WithAlpha(alpha));
            }
            // The orders argue against the layers on purpose: Back has 100 and still draws first,
            // FrontLow has -5 and still draws last. Order only decides inside one layer, as with
            // DefaultLow and DefaultHigh.
            Add("FrontLow", "Front", -5);
            Add("DefaultHigh", "Default", 10);
            Add("Back", "Background", 100);
            Add("DefaultLow", "Default", 1);
            // Both of these would come after FrontLow if they were listed, so the exact list below
            // proves that a disabled renderer and one with zero alpha are left out.
            Add("Off", "Front", 50, enabled: false);
            Add("Invisible", "Front", 50, alpha: 0);
            h.Frames();
            var names = h.Runtime.Module<UiModule>().LastFrame.Items.Select(i => i.Source?.Name).ToList();
            Assert.Equal(["Back", "DefaultLow", "DefaultHigh", "FrontLow"], names);
        }
        finally { SortingLayers.Define("Default"); }
    }

    [Fact]
    public void Full_screen_pictures_draw_behind_the_world_in_order_and_overlay_canvases_on_top()
    {
        using var h = Harness.Boot(width: 400, height: 300);
        MainCamera(new Vector3(0, 0, -10));
        var r = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        r.Sprite = Square(16);
        // Made before the picture with the lower order, so creation order alone would give the
        // wrong result.
        var second = new SceneObject("Second").AddComponent<BackdropPicture>();
        second.Order = 2;
        var first = new SceneObject("First").AddComponent<BackdropPicture>();
        first.Order = 1;
        var hidden = new SceneObject("Hidden").AddComponent<BackdropPicture>();
        hidden.ShowsPicture = false;
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        var img = new SceneObject("Img", rectTransform: true);
        img.SetParent(canvas, false);
        img.AddComponent<Image>();
        h.Frames();
        var items = h.Runtime.Module<UiModule>().LastFrame.Items;
        Assert.Equal(["First", "Second", "Sprite", "Img"], items.Select(i => i.Source?.Name));
        // The texture is only 2 by 2, yet the quad covers the whole 400 by 300 screen.
        Assert.Equal(new Rect(0, 0, 400, 300), items[0].Quad.Bounds);
    }

    /// <summary>
    /// Has no drawing code of its own: the frame picks it up through the interface. The picture is
    /// set from the start, so ShowsPicture alone keeps the hidden one out of the list.
    /// </summary>
    public sealed class BackdropPicture : Component, IFullScreenPicture
    {
        public Texture2D? Picture { get; set; } = new Texture2D(2, 2);
        public bool ShowsPicture { get; set; } = true;
        public int Order { get; set; }
    }

    [Fact]
    public void Headless_read_back_paints_the_layout()
    {
        using var h = Harness.Boot(width: 200, height: 100);
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        var red = new SceneObject("Red", rectTransform: true);
        red.SetParent(canvas, false);
        red.AddComponent<Image>().Color = Color.Red;
        // Anchors and pivot at zero pin the image's lower left corner to that of the canvas, so it
        // covers x 0 to 50 and y 0 to 20 from the bottom.
        var rt = (RectTransform)red.Transform;
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 20));
        // Only queued here; the operation is done once the next frame has run. The area is larger
        // than the image on both axes, so it holds pixels inside and outside it.
        var op = ScreenCapture.ReadPixels(new Rect(0, 0, 60, 30));
        h.Frames();
        Assert.True(op.IsDone);
        var px = op.Texture!.GetPixels();
        Assert.Equal((60, 30), (op.Texture.Width, op.Texture.Height));
        // Bottom-left pixel (last row, first column) is red; the top-right one is outside the image.
        int bl = (29 * 60) * 4, tr = (59) * 4;
        // Rows run from the top, four bytes a pixel: the last row starts at 29 * 60 * 4 = 6960,
        // and the top right pixel at 59 * 4 = 236.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, px[bl..(bl + 4)]);
        Assert.NotEqual((byte)255, px[tr]);
    }

    [Fact]
    public void A_burst_of_reads_of_one_frame_shares_one_copy_of_the_screen()
    {
        using var h = Harness.Boot(width: 200, height: 100);
        // All fifty are asked for before a frame runs, so one frame answers them and they must
        // hold the very same texture object.
        var burst = Enumerable.Range(0, 50).Select(_ => ScreenCapture.ReadScreen()).ToList();
        // A part of the screen asked for in the same frame still gets a texture of its own size.
        var corner = ScreenCapture.ReadPixels(new Rect(0, 0, 10, 10), rgb: false);
        h.Frames();
        Assert.All(burst, op => Assert.Same(burst[0].Texture, op.Texture));
        Assert.Equal((200, 100), (burst[0].Texture!.Width, burst[0].Texture!.Height));
        Assert.Equal((10, 10), (corner.Texture!.Width, corner.Texture.Height));
        var next = ScreenCapture.ReadScreen();
        h.Frames();
        Assert.NotSame(burst[0].Texture, next.Texture); // a later frame is read again
    }
}
