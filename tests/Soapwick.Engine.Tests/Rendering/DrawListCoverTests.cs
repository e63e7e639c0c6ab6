/*
 * Tests DrawList.FirstShown, which gives the index of the first item that needs drawing, and the
 * Opaque flag of textures that it depends on. Each named case builds a list from a background, a
 * video quad and controls, varying one property that decides whether the video hides what lies
 * under it. An index of 0 means that nothing can be skipped.
 */
using System.Numerics;

namespace Soapwick.Engine.Tests.Rendering;

/// <summary>What an opaque picture covering the whole window hides need not be drawn.</summary>
public class DrawListCoverTests
{
    const int W = 160, H = 90;
    static readonly Rect Window = new(0, 0, W, H);

    static Texture2D Picture(bool opaque)
    {
        var t = new Texture2D(2, 2);
        // Two by two pixels at four bytes each make 16 bytes. They are all 255 whatever the
        // argument, so only the flag tells an opaque picture from another.
        t.SetPixels(Enumerable.Repeat((byte)255, 16).ToArray(), opaque: opaque);
        return t;
    }

    static DrawItem Quad(Rect r, Texture2D? texture, float alpha = 1, Rect? clip = null) =>
        new() { Kind = DrawKind.Quad, Quad = Engine.Quad.FromRect(r), Texture = texture, Color = new Color(1, 1, 1, alpha), Clip = clip };

    /// <summary>
    /// The number is the expected index. With two covers the list has five items, and 3 is the
    /// second video: the background, the first video and the controls are all skipped.
    /// </summary>
    public static TheoryData<string, int> Lists => new()
    {
        { "background, opaque video over the window, controls", 1 },
        { "the video faded", 0 },
        { "the video's picture not known opaque", 0 },
        { "the video letterboxed", 0 },
        { "the video clipped to part of the window", 0 },
        { "the video clipped to the window", 1 },
        { "the video larger than the window, cropped", 1 },
        { "a flat colour over the window", 1 },
        { "the video turned a quarter", 0 },
        { "two covers: the later one hides the first", 3 },
        { "a list given no size", 0 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Items_under_the_last_opaque_quad_over_the_whole_window_are_hidden(string list, int firstShown)
    {
        var background = Quad(Window, Picture(opaque: false));
        var video = Picture(opaque: true);
        var controls = Quad(new Rect(60, 10, 40, 20), Picture(opaque: false));
        // The same four window corners, listed from another starting point. It covers the same
        // area, but the expected result is still 0, so a turned quad does not count as a cover.
        var turned = new Quad(new(W, 0), new(0, 0), new(0, H), new(W, H));
        DrawItem[] items = list switch
        {
            "background, opaque video over the window, controls" => [background, Quad(Window, video), controls],
            "the video faded" => [background, Quad(Window, video, alpha: 0.99f), controls],
            "the video's picture not known opaque" => [background, Quad(Window, Picture(opaque: false)), controls],
            "the video letterboxed" => [background, Quad(new Rect(0, 5, W, H - 10), video), controls],
            "the video clipped to part of the window" => [background, Quad(Window, video, clip: new Rect(0, 0, W, H - 1)), controls],
            "the video clipped to the window" => [background, Quad(Window, video, clip: Window), controls],
            "the video larger than the window, cropped" => [background, Quad(new Rect(-20, -5, W + 40, H + 10), video), controls],
            "a flat colour over the window" => [background, Quad(Window, null), controls],
            "the video turned a quarter" => [background, new DrawItem { Kind = DrawKind.Quad, Quad = turned, Texture = video }, controls],
            "two covers: the later one hides the first" or "a list given no size" => [background, Quad(Window, video), controls, Quad(Window, video), controls],
            _ => throw new ArgumentException(list),
        };
        // The unsized list holds the same items as the two-cover case, so its 0 instead of 3 comes
        // from the missing window size alone.
        var drawList = list == "a list given no size" ? new DrawList() : new DrawList { Width = W, Height = H };
        drawList.Items.AddRange(items);
        Assert.Equal(firstShown, drawList.FirstShown());
    }

    [Fact]
    public void New_pixels_are_not_opaque_unless_said_so()
    {
        var t = Picture(opaque: true);
        // The texture was opaque before this call, so the flag must be cleared by it and not
        // carried over from the earlier pixels.
        t.SetPixels(new byte[16]);
        Assert.False(t.Opaque);
    }
}
