namespace Soapwick.Engine.Tests.Rendering;

/// <summary>What a frame drew of a text: its lines placed as the renderers place its picture, and what later items
/// hide of them by their pictures' own alpha.</summary>
public class DrawnTextsTests
{
    static readonly TextStyle Centred = new(20, false, TextAnchor.MiddleCenter, true, 1f, Color.Black, 0, Color.Clear, Vector2.Zero);

    /// <summary>A picture whose left half is opaque and right half clear.</summary>
    static Texture2D HalfOpaque()
    {
        var t = new Texture2D(2, 1);
        t.SetPixels([255, 255, 255, 255, 255, 255, 255, 0]);
        return t;
    }

    [Fact]
    public void Lines_are_placed_by_the_alignment_and_later_items_hide_them_only_where_they_are_opaque()
    {
        // 10 letters at the fixed measurer's half-size advance: one line 100 px wide, centred in 200 px.
        var bounds = new Rect(100, 300, 200, 40);
        SceneObject O(string name) => new(name);
        var (label, before, half, faint, solid, far) = (O("Label"), O("Before"), O("Half"), O("Faint"), O("Solid"), O("Far"));
        var frame = new DrawList { Width = 1280, Height = 720 };
        frame.Items.AddRange(
        [
            new DrawItem { Kind = DrawKind.Quad, Quad = Quad.FromRect(bounds), Source = before },
            new DrawItem { Kind = DrawKind.Text, Text = "soap water", Style = Centred, Quad = Quad.FromRect(bounds), Source = label },
            // Over the whole text: the picture hides its left half of the bounds, so the line's part left of x 200.
            new DrawItem { Kind = DrawKind.Quad, Texture = HalfOpaque(), Quad = Quad.FromRect(bounds), Source = half },
            new DrawItem { Kind = DrawKind.Quad, Quad = Quad.FromRect(bounds), Color = new Color(0, 0, 0, 0.3f), Source = faint },
            new DrawItem { Kind = DrawKind.Quad, Quad = Quad.FromRect(new Rect(0, 0, 1280, 720)), Color = new Color(0, 0, 0, 0.7f), Source = solid },
            new DrawItem { Kind = DrawKind.Quad, Quad = Quad.FromRect(new Rect(600, 300, 50, 50)), Source = far },
        ]);

        var drawn = DrawnTexts.Of(frame, new FixedAdvanceMeasurer())[label];

        var line = Assert.Single(drawn.Lines);
        Assert.Equal(100, line.Width, 1);
        Assert.Equal(bounds.X + bounds.Width / 2, line.X + line.Width / 2, 1.5);
        Assert.Equal(bounds.Y + bounds.Height / 2, line.Y + line.Height / 2, 1.5);
        Assert.False(drawn.BrokeWord);
        var covers = drawn.CoveredBy.ToDictionary(c => c.Path!);
        Assert.Equal(["Half", "Solid"], covers.Keys.Order(StringComparer.Ordinal));
        float area = line.Width * line.Height;
        Assert.InRange(covers["Half"].Pixels, 0.4f * area, 0.6f * area);
        Assert.False(covers["Half"].FullWindow);
        Assert.Equal(area, covers["Solid"].Pixels, 0.01 * area);
        Assert.True(covers["Solid"].FullWindow);
    }

    [Fact]
    public void A_word_wider_than_its_rectangle_is_reported_broken_and_its_lines_stack_from_the_top()
    {
        var label = new SceneObject("Label");
        var style = Centred with { Alignment = TextAnchor.UpperLeft };
        var bounds = new Rect(0, 500, 60, 200);
        var frame = new DrawList { Width = 1280, Height = 720 };
        frame.Items.Add(new DrawItem { Kind = DrawKind.Text, Text = "toothbrush", Style = style, Quad = Quad.FromRect(bounds), Source = label });

        var drawn = DrawnTexts.Of(frame, new FixedAdvanceMeasurer())[label];

        Assert.True(drawn.BrokeWord);
        Assert.Equal(2, drawn.Lines.Count);
        Assert.True(drawn.Lines[0].Y > drawn.Lines[1].Y, "the first line is the upper one");
        Assert.InRange(bounds.YMax - drawn.Lines[0].YMax, 0, 2);
        Assert.All(drawn.Lines, l => Assert.InRange(l.X, bounds.X, bounds.X + 2));
    }
}
