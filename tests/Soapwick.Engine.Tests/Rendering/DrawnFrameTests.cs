/*
 * Checks how DrawnFrame grades a new frame against the one last remembered: None, Slow or Full.
 * The theory remembers a base frame from Frame, then compares it with a rebuilt frame that Changed
 * has altered in one respect, picked by name from Cases. The other test follows one DrawnFrame
 * through Remember, Compare and Forget, whose order matters because Compare is judged against the
 * last remembered frame. Both frames must use the same texture object, since writing pixels to it
 * counts as a change.
 */
namespace Soapwick.Engine.Tests.Rendering;

/// <summary>The window skips a frame that shows what is on screen: every difference that changes pixels must count.</summary>
public class DrawnFrameTests
{
    /// <summary>
    /// Shared by the frames that Frame builds, so a rebuilt frame differs only by the change asked
    /// for.
    /// </summary>
    static readonly Texture2D Picture = MakePicture();
    static readonly TextStyle Style = new(24, false, TextAnchor.UpperLeft, true, 1f, Color.Black, 0, Color.Clear, Vector2.Zero);

    static Texture2D MakePicture()
    {
        // 2 x 2 pixels at 4 bytes each need the 16 bytes set below.
        var t = new Texture2D(2, 2);
        t.SetPixels(new byte[16]);
        return t;
    }

    /// <summary>A menu-like frame made afresh (new items, as the frame builder makes them), changed by <paramref name="change"/>.</summary>
    static DrawList Frame(Action<List<DrawItem>, DrawList>? change = null)
    {
        // The cases address the items by index: 0 is the full-window picture, 1 the
        // half-transparent picture, 2 the text. Reordering them changes what the cases test.
        var list = new DrawList { Width = 1280, Height = 720, ClearColor = new Color(0.2f, 0.4f, 0.6f) };
        var items = new List<DrawItem>
        {
            new() { Kind = DrawKind.Quad, Texture = Picture, Quad = Quad.FromRect(new Rect(0, 0, 1280, 720)) },
            new() { Kind = DrawKind.Quad, Texture = Picture, Quad = Quad.FromRect(new Rect(100, 100, 200, 200)), Color = new Color(1, 1, 1, 0.5f) },
            new() { Kind = DrawKind.Text, Text = "Wash hands", Style = Style, Quad = Quad.FromRect(new Rect(100, 320, 200, 40)), Color = Color.Black },
        };
        // Runs after the size and clear colour are set, so a change can override them, and before
        // the items are copied, so a removal or swap reaches the list.
        change?.Invoke(items, list);
        list.Items.AddRange(items);
        return list;
    }

    /// <summary>
    /// Shifts the two left corners and keeps the right ones: with dx 3, item 1 has its left edge go
    /// from x 100 to 103 while its right edge stays at 300.
    /// </summary>
    static DrawItem Moved(DrawItem i, float dx) => new()
    {
        Kind = i.Kind, Texture = i.Texture, Text = i.Text, Style = i.Style, Color = i.Color, Clip = i.Clip, Uv = i.Uv,
        Quad = new Quad(i.Quad.BottomLeft + new Vector2(dx, 0), i.Quad.TopLeft + new Vector2(dx, 0), i.Quad.TopRight, i.Quad.BottomRight),
    };

    /// <summary>
    /// A null argument keeps the item's own value.
    /// </summary>
    static DrawItem With(DrawItem i, Color? color = null, string? text = null, Rect? clip = null, Rect? uv = null) => new()
    {
        Kind = i.Kind, Texture = i.Texture, Text = text ?? i.Text, Style = i.Style, Color = color ?? i.Color, Clip = clip ?? i.Clip,
        Uv = uv ?? i.Uv, Quad = i.Quad,
    };

    /// <summary>
    /// Each name must match an arm of Changed exactly, or that arm's lookup throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, FrameChange> Cases => new()
    {
        { "the same frame built again", FrameChange.None },
        { "a picture moved by 1.5 px", FrameChange.Slow },
        { "a picture moved by 3 px", FrameChange.Full },
        { "a picture faded by 0.01", FrameChange.Slow },
        { "a picture faded by 0.1", FrameChange.Full },
        { "a text moved by 1 px", FrameChange.Slow },
        { "a text changed", FrameChange.Full },
        { "another part of a picture", FrameChange.Full },
        { "a clip", FrameChange.Full },
        { "an item gone", FrameChange.Full },
        { "two items swapped", FrameChange.Full },
        { "another clear colour", FrameChange.Full },
        { "another window size", FrameChange.Full },
    };

    /// <summary>
    /// Item 1 starts at alpha 0.5, so 0.49 gives the fade of 0.01 and 0.4 the fade of 0.1.
    /// </summary>
    static DrawList Changed(string name) => name switch
    {
        "the same frame built again" => Frame(),
        "a picture moved by 1.5 px" => Frame((i, _) => i[1] = Moved(i[1], 1.5f)),
        "a picture moved by 3 px" => Frame((i, _) => i[1] = Moved(i[1], 3f)),
        "a picture faded by 0.01" => Frame((i, _) => i[1] = With(i[1], color: new Color(1, 1, 1, 0.49f))),
        "a picture faded by 0.1" => Frame((i, _) => i[1] = With(i[1], color: new Color(1, 1, 1, 0.4f))),
        "a text moved by 1 px" => Frame((i, _) => i[2] = Moved(i[2], 1f)),
        "a text changed" => Frame((i, _) => i[2] = With(i[2], text: "Wash hands!")),
        "another part of a picture" => Frame((i, _) => i[1] = With(i[1], uv: new Rect(0, 0, 0.5f, 1))),
        "a clip" => Frame((i, _) => i[1] = With(i[1], clip: new Rect(0, 0, 150, 150))),
        "an item gone" => Frame((i, _) => i.RemoveAt(2)),
        "two items swapped" => Frame((i, _) => (i[1], i[2]) = (i[2], i[1])),
        "another clear colour" => Frame((_, l) => l.ClearColor = Color.White),
        "another window size" => Frame((_, l) => l.Width = 1281),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_frame_is_compared_with_the_one_on_screen(string change, FrameChange expected)
    {
        var drawn = new DrawnFrame();
        // With nothing remembered yet, even an ordinary frame is Full.
        Assert.Equal(FrameChange.Full, drawn.Compare(Frame()));
        // Remembers a separately built frame, so a result of None has to come from equal content,
        // not from the same list or items.
        drawn.Remember(Frame());
        Assert.Equal(expected, drawn.Compare(Changed(change)));
    }

    [Fact]
    public void New_pixels_in_the_same_texture_are_a_change_and_slow_moves_add_up_from_the_frame_drawn()
    {
        var texture = MakePicture();
        DrawList Sprite(float x) => new()
        {
            Width = 100, Height = 100,
            Items = { new DrawItem { Kind = DrawKind.Quad, Texture = texture, Quad = Quad.FromRect(new Rect(x, 0, 10, 10)) } },
        };
        var drawn = new DrawnFrame();
        drawn.Remember(Sprite(0));
        // Writes the same zero bytes again. The result is still Full, so the write itself counts,
        // not a difference in pixel values.
        texture.SetPixels(new byte[16]);
        Assert.Equal(FrameChange.Full, drawn.Compare(Sprite(0)));
        drawn.Remember(Sprite(0));
        // Skipped frames do not move the reference: 1.5 px and then 3 px from the frame on screen.
        Assert.Equal(FrameChange.Slow, drawn.Compare(Sprite(1.5f)));
        // Measured from x 0 this is 3 px and Full. Had the comparison above moved the reference to
        // 1.5, only 1.5 px would remain and the result would be Slow.
        Assert.Equal(FrameChange.Full, drawn.Compare(Sprite(3f)));
        drawn.Forget();
        // Sprite(0) equals the frame remembered last, so only Forget can make this Full.
        Assert.Equal(FrameChange.Full, drawn.Compare(Sprite(0)));
    }
}
