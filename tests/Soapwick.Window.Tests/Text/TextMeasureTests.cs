/*
 * Checks the Skia text engine's measuring, wrapping and rasterising against the fonts installed on
 * the machine. Expected sizes are not written down as numbers, as they depend on those fonts; they
 * are built from other measurements by the same engine, such as a multiple of one line's height.
 * Pictures are judged by their alpha channel. One engine is shared by the tests through the class
 * fixture, and the last test checks separately which font file FontLocator picks from a folder.
 */
using Soapwick.Engine;
using Soapwick.Engine.Raylib;
using Soapwick.Engine.Skia;

namespace Soapwick.Window.Tests.Text;

/// <summary>Text measured and rasterised with the system's fonts (no window needed).</summary>
public class TextMeasureTests : IClassFixture<TextMeasureTests.Fonts>
{
    /// <summary>
    /// xUnit creates this once for the class and disposes it after the last test, while the test
    /// class itself is constructed anew for each test.
    /// </summary>
    public sealed class Fonts : IDisposable
    {
        public SkiaTextEngine Engine { get; } = new();
        public void Dispose() => Engine.Dispose();
    }

    readonly SkiaTextEngine engine;
    public TextMeasureTests(Fonts fonts) => engine = fonts.Engine;

    [Theory]
    [InlineData("_", 24f)]
    [InlineData("W", 32f)]
    [InlineData("가", 24f)]
    [InlineData("字", 18f)]
    public void Ten_characters_are_ten_times_as_wide_as_one(string one, float size)
    {
        float single = engine.Measure(one, size, false, 0).X;
        float ten = engine.Measure(string.Concat(Enumerable.Repeat(one, 10)), size, false, 0).X;
        // Without this check a character measured as 0 wide would pass, as ten times 0 is 0.
        Assert.True(single > 0);
        // The tolerance is 1 for the whole string, not for each character, so a rounding error
        // repeated ten times shows up.
        Assert.InRange(ten, 10 * single - 1, 10 * single + 1);
    }

    [Fact]
    public void Korean_chinese_and_japanese_have_glyphs()
    {
        foreach (var text in new[] { "안녕하세요", "你好", "こんにちは" })
        {
            var (w, h, rgba) = engine.Rasterise(text, Style(24), Color.Black, 0);
            int inked = 0;
            // Alpha is the fourth byte of each pixel, hence the start at 3 and the step of 4.
            // Pixels more than half opaque count as inked.
            for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] > 128) inked++;
            // A missing glyph draws as nothing or a box; real glyphs ink a good share of the picture.
            Assert.True(inked > w * h / 20, $"{text}: {inked} of {w * h} pixels inked");
        }
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_cjk_characters()
    {
        // The height of one line serves as the unit: dividing a measured height by it gives the
        // number of lines.
        float line = engine.Measure("Aa", 20, false, 0).Y;
        float words = engine.Measure("soap water", 20, false, 0).X;
        // One more than the width of two words, so the third has to move to a second line.
        Assert.Equal(2 * line, engine.Measure("soap water bubbles", 20, false, words + 1).Y, 1);
        // A width of 0 means no wrapping, so the same text stays on one line.
        Assert.Equal(line, engine.Measure("soap water bubbles", 20, false, 0).Y, 1);
        // Chinese breaks between characters; Korean between its words, and inside a word only when it alone is too wide.
        float twoHan = engine.Measure("你好", 20, false, 0).X;
        // Five characters at two to a line give 2 + 2 + 1, so three lines.
        Assert.Equal(3 * line, engine.Measure("你好你好你", 20, false, twoHan + 1).Y, 1);
        float word = engine.Measure("손을 씻어요", 20, false, 0).X;
        Assert.Equal(2 * line, engine.Measure("손을 씻어요 비누로", 20, false, word + 1).Y, 1);
        // The measured width is that of the widest line, not the width allowed, and the space at
        // the break adds nothing to it.
        Assert.Equal(word, engine.Measure("손을 씻어요 비누로", 20, false, word + 1).X, 1);
        float two = engine.Measure("안녕", 20, false, 0).X;
        // The single word is wider than the line, so its five syllables are split as 2 + 2 + 1.
        Assert.Equal(3 * line, engine.Measure("안녕하세요", 20, false, two + 1).Y, 1);
        // Line feeds break the text even when wrapping is off.
        Assert.Equal(3 * line, engine.Measure("one\ntwo\nthree", 20, false, 0).Y, 1);
    }

    [Theory]
    // text, what fits on a line, the lines it wraps into
    [InlineData("안녕하세요.", "안녕하세요", "안녕하세|요.")]
    [InlineData("아이들이 즐겁게 사용해요.", "아이들이 즐겁게 사용해요", "아이들이 즐겁게|사용해요.")]
    [InlineData("가나다 [라]", "가나다 [", "가나다|[라]")]
    [InlineData("(안녕) 친구", "(안녕", "(안|녕)|친구")]
    [InlineData("你好你好。", "你好你好", "你好你|好。")]
    [InlineData("你好（你好）", "你好（你", "你好|（你好）")]
    public void A_line_neither_starts_with_a_closing_mark_nor_ends_with_an_opening_one(string text, string fits, string lines)
    {
        // Just wide enough for the given part and no more. In the first row the five syllables fit
        // but the full stop does not; since it may not start a line, the last syllable moves down
        // with it.
        float width = engine.Measure(fits, 20, false, 0).X + 0.5f;
        var expected = lines.Split('|');
        var size = engine.Measure(text, 20, false, width);
        // The break points are checked indirectly, by the number of lines here and by the width of
        // the widest one below.
        Assert.Equal(expected.Length * engine.Measure("Aa", 20, false, 0).Y, size.Y, 1);
        Assert.Equal(expected.Max(l => engine.Measure(l, 20, false, 0).X), size.X, 1);
    }

    [Fact]
    public void Preferred_width_of_a_text_component_uses_the_installed_measurer()
    {
        // The measurer is installed before the harness starts, so the component created below
        // already finds it.
        using var h = Soapwick.TestSupport.Harness.Boot(beforeStart: rt => rt.Options.Host.TextMeasurer = engine);
        var o = new SceneObject("T", rectTransform: true);
        var t = o.AddComponent<Soapwick.Engine.Text>();
        (t.Value, t.FontSize) = ("__________", 30);
        // Compared exactly: the component must return the measurer's own result for unwrapped
        // text.
        Assert.Equal(engine.Measure("__________", 30, false, 0).X, t.PreferredWidth);
        Assert.InRange(t.PreferredWidth, 10 * engine.Measure("_", 30, false, 0).X - 1, 10 * engine.Measure("_", 30, false, 0).X + 1);
    }

    [Fact]
    public void Outline_and_shadow_make_the_picture_larger_on_their_side()
    {
        var plain = engine.Rasterise("Hi", Style(30), Color.White, 0);
        var outlined = engine.Rasterise("Hi", Style(30) with { OutlineWidth = 3, OutlineColor = Color.Black }, Color.White, 0);
        var shadowed = engine.Rasterise("Hi", Style(30) with { ShadowOffset = new Vector2(4, -4), ShadowColor = Color.Black }, Color.White, 0);
        // An outline of 3 is added on both sides, so each dimension grows by 6.
        Assert.Equal(plain.Width + 6, outlined.Width);
        Assert.Equal(plain.Height + 6, outlined.Height);
        // A shadow falls to one side only: an offset of 4 and −4 adds 4 to each dimension,
        // whatever its sign.
        Assert.Equal(plain.Width + 4, shadowed.Width);
        Assert.Equal(plain.Height + 4, shadowed.Height);
    }

    /// <summary>
    /// The plain style the tests start from, without outline or shadow; each test changes just what
    /// it is about by means of "with".
    /// </summary>
    static TextStyle Style(float size) => new(size, false, TextAnchor.UpperLeft, false, 1f, Color.Black, 0, Color.Clear, Vector2.Zero);

    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    [InlineData(1.3f)]
    public void The_last_line_keeps_its_descenders_and_the_layout_names_where_the_lines_are_inked(float spacing)
    {
        var style = Style(40) with { LineSpacing = spacing };
        var (w, h, rgba) = engine.Rasterise("pgy\npgy", style, Color.Black, 0);
        var layout = engine.LayOut("pgy\npgy", style, 0);
        Assert.Equal((w, h), (layout.Width, layout.Height));
        // Counts the visibly inked pixels of a row; the byte at (y * w + x) * 4 + 3 is the pixel's
        // alpha.
        int Row(int y) { int n = 0; for (int x = 0; x < w; x++) if (rgba[(y * w + x) * 4 + 3] > 40) n++; return n; }
        int lowest = Enumerable.Range(0, h).Last(y => Row(y) > 0), highest = Enumerable.Range(0, h).First(y => Row(y) > 0);
        // The tails of p, g and y end above the picture's last row, not at it (cut off).
        Assert.True(lowest < h - 2, $"ink reaches row {lowest} of {h}");
        Assert.Equal(2, layout.Lines.Count);
        // Each end of the ink must lie inside the line the layout names for it, also when the
        // spacing pulls lines together or apart.
        Assert.InRange(highest, layout.Lines[0].Y, layout.Lines[0].YMax);
        Assert.InRange(lowest, layout.Lines[1].Y, layout.Lines[1].YMax);
    }

    [Fact]
    public void A_shipped_face_stands_in_for_korean_and_faces_without_hangul_are_passed_over()
    {
        var folder = Directory.CreateTempSubdirectory("soapwick-fonts").FullName;
        try
        {
            Assert.Null(FontLocator.Shipped(folder, bold: false));
            File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", Path.Combine(folder, "DejaVuSans.ttf"));
            // Still null although the folder now holds a font: DejaVu Sans has no Hangul.
            Assert.Null(FontLocator.Shipped(folder, bold: false));
            // Linked and not copied, as the collections are large; deleting the folder removes
            // only the links.
            File.CreateSymbolicLink(Path.Combine(folder, "NotoSansCJK-Regular.ttc"), "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc");
            File.CreateSymbolicLink(Path.Combine(folder, "NotoSansCJK-Bold.ttc"), "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc");
            using var regular = FontLocator.Shipped(folder, bold: false);
            using var bold = FontLocator.Shipped(folder, bold: true);
            Assert.StartsWith("Noto Sans CJK", regular!.FamilyName);
            // The weights are compared with each other, which shows that the bold flag chose a
            // different face.
            Assert.True(bold!.FontStyle.Weight > regular.FontStyle.Weight);
        }
        finally { Directory.Delete(folder, true); }
    }
}
