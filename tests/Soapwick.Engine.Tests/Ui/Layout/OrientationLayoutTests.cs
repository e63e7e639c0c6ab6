/*
 * Tests that OrientationLayout rearranges a canvas when the window's aspect ratio changes and
 * restores the scene's own values when no arrangement fits. The first test loads a JSON scene
 * through TestContent and walks one running Harness through the window sizes in Steps. The second
 * builds its canvas in code to check that a sprite is swapped and given back. In both, a new
 * screen size takes effect only after a frame has run.
 */
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Ui;

public class OrientationLayoutTests : IDisposable
{
    // A canvas with two arrangements, listed widest first so the choice cannot lean on their order: "tall" moves the
    // box to the centre (keeping its size), "square" only resizes it (keeping its top-left anchors) and leaves the
    // scaler's reference alone. One rectangle names an object that does not exist.
    const string Scene = """
        {"objects": [
          {"name": "Canvas", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}, "components": [
            {"type": "Canvas"},
            {"type": "CanvasScaler", "UiScaleMode": "ScaleWithScreenSize", "ReferenceResolution": [1560, 720], "ScreenMatchMode": "Expand"},
            {"type": "OrientationLayout", "Arrangements": [
              {"Name": "square", "MaxAspect": 1.3, "Rects": [
                {"Path": "Box", "SizeDelta": [300, 300]},
                {"Path": "Missing", "SizeDelta": [1, 1]}
              ]},
              {"Name": "tall", "MaxAspect": 0.7, "Reference": [720, 1560], "Rects": [
                {"Path": "Box", "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "Pivot": [0.5, 0.5], "AnchoredPosition": [0, 100]}
              ]}
            ]}
          ], "children": [
            {"name": "Box", "rect": {"anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "anchoredPosition": [10, -10], "sizeDelta": [200, 100]}}
          ]}
        ]}
        """;

    readonly TestContent content = new();

    /// <summary>
    /// The scene must be in the content folder before a test boots the Harness from that folder.
    /// xUnit creates a new instance for each test, so each gets its own content.
    /// </summary>
    public OrientationLayoutTests() => content.Scene("Layout", Scene);

    public void Dispose() => content.Dispose();

    // window, arrangement shown (null: the scene's own), the box's anchor min, pivot, position and size, the scaler's reference.
    static readonly (int W, int H, string? Name, float[] Anchor, float[] Pivot, float[] Position, float[] Size, float[] Reference)[] Steps =
    [
        (1560, 720, null, [0, 1], [0, 1], [10, -10], [200, 100], [1560, 720]),
        (1000, 1000, "square", [0, 1], [0, 1], [10, -10], [300, 300], [1560, 720]),
        // The square's size does not stay behind: what "tall" leaves out is the scene's value.
        (720, 1560, "tall", [.5f, .5f], [.5f, .5f], [0, 100], [200, 100], [720, 1560]),
        // A window exactly at an arrangement's ratio takes it.
        (1300, 1000, "square", [0, 1], [0, 1], [10, -10], [300, 300], [1560, 720]),
        (1920, 1080, null, [0, 1], [0, 1], [10, -10], [200, 100], [1560, 720]),
        (700, 1000, "tall", [.5f, .5f], [.5f, .5f], [0, 100], [200, 100], [720, 1560]),
    ];

    [Fact]
    public void The_window_takes_the_narrowest_arrangement_that_fits_it_and_the_scene_values_elsewhere()
    {
        using var h = Harness.Boot(content.Directory, "Layout");
        var layout = SceneObject.Find("Canvas")!.GetComponent<OrientationLayout>()!;
        var box = (RectTransform)SceneObject.Find("Canvas/Box")!.Transform;
        var scaler = layout.GetComponent<CanvasScaler>()!;
        // The path to the missing object is logged as an error, yet the steps below show that the
        // Box rectangle in the same arrangement is still applied.
        Assert.Contains(h.Errors, e => e.Contains("no rectangle at \"Missing\"", StringComparison.Ordinal));
        // Width divided by height is compared with MaxAspect, and the smallest limit not below it
        // wins. 1560x720 is 2.17, above both limits, so the scene's own values hold; 1000x1000 is
        // 1.0 and takes "square"; 720x1560 is 0.46, within both limits, and takes "tall". The
        // fourth step goes from "tall" to "square", which names no reference, so the scaler must
        // return to 1560x720.
        foreach (var (w, hgt, name, anchor, pivot, position, size, reference) in Steps)
        {
            // The steps share one running scene, so each starts from what the previous one left;
            // that is what exposes values that are not restored.
            h.Runtime.Screen.Width = w;
            h.Runtime.Screen.Height = hgt;
            h.Frames();
            var what = $"{w}x{hgt}";
            // Assert.True is used for its message, which names the window size that failed.
            Assert.True(name == layout.Current, $"{what}: {layout.Current ?? "own"}");
            // One pair serves both anchors, since each layout of the box here pins it to a single
            // point.
            Assert.Equal((new Vector2(anchor[0], anchor[1]), new Vector2(anchor[0], anchor[1])), (box.AnchorMin, box.AnchorMax));
            Assert.Equal(new Vector2(pivot[0], pivot[1]), box.Pivot);
            Assert.Equal(new Vector2(position[0], position[1]), box.AnchoredPosition);
            Assert.Equal(new Vector2(size[0], size[1]), box.SizeDelta);
            Assert.Equal(new Vector2(reference[0], reference[1]), scaler.ReferenceResolution);
        }
    }

    [Fact]
    public void An_arrangement_swaps_the_picture_and_gives_the_scene_its_own_back()
    {
        using var h = Harness.Boot(width: 1560, height: 720);
        var root = new SceneObject("Canvas", rectTransform: true);
        // The canvas stays inactive until the sprite and the arrangement are set, so the layout
        // first becomes active with the wide picture in place as the scene's own.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var image = UiScene.Image(root, "Panel", Vector2.Zero, new Vector2(400, 200));
        var wide = Sprite.Whole(new Texture2D(4, 2) { Name = "wide" });
        var tall = Sprite.Whole(new Texture2D(2, 4) { Name = "tall" });
        image.Sprite = wide;
        var layout = root.AddComponent<OrientationLayout>();
        layout.Arrangements.Add(new Arrangement
        {
            Name = "tall", MaxAspect = 1,
            Rects = [new ArrangedRect { Path = "Panel", SizeDelta = new Vector2(200, 400), Sprite = tall }],
        });
        root.SetActive(true);
        h.Frames();
        Assert.Same(wide, image.Sprite);

        // 720 by 1560 is a ratio of 0.46, under the limit of 1; the starting 2.17 was over it.
        h.Runtime.Screen.Width = 720;
        h.Runtime.Screen.Height = 1560;
        h.Frames();
        Assert.Same(tall, image.Sprite);
        Assert.Equal(new Vector2(200, 400), ((RectTransform)image.Transform).SizeDelta);

        h.Runtime.Screen.Width = 1560;
        h.Runtime.Screen.Height = 720;
        h.Frames();
        // The very same sprite instance must come back, along with the size it had before the
        // swap.
        Assert.Same(wide, image.Sprite);
        Assert.Equal(new Vector2(400, 200), ((RectTransform)image.Transform).SizeDelta);
    }
}
