/*
 * Checks SVG rasterizing by writing real files and probing pixels of the result. One theory puts
 * an optional JSON settings file beside an SVG, rasterizes it and decodes the PNG. Another test
 * expects a settings file with an unknown key to be refused. The last theory walks the SVG files
 * of the repository's art folder and draws them in memory, without an output file.
 */
using SkiaSharp;
using Soapwick.ContentBuilder.Pictures;

namespace Soapwick.ContentBuilder.Tests.Pictures;

public class SvgRasterizerTests
{
    // A red disc filling the left half of a 40x20 picture; the right half is empty.
    private const string HalfDisc = """
        <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20">
          <circle cx="10" cy="10" r="9" fill="#FF0000"/>
        </svg>
        """;

    /// <summary>
    /// When one side is given, the other follows from the picture's 2:1 shape: width 100 gives
    /// height 50, and height 10 gives width 20. Giving both sides sets the size exactly, even when
    /// the shape differs.
    /// </summary>
    [Theory]
    [InlineData(null, 40, 20)]
    [InlineData("""{ "scale": 2 }""", 80, 40)]
    [InlineData("""{ "width": 100 }""", 100, 50)]
    [InlineData("""{ "height": 10 }""", 20, 10)]
    [InlineData("""{ "width": 30, "height": 30 }""", 30, 30)]
    public void An_svg_becomes_a_png_of_the_asked_size_with_the_shape_where_it_was_drawn(string? sidecar, int width, int height)
    {
        using var temp = new TempFolder();
        string svg = temp.Write("disc.svg", HalfDisc);
        if (sidecar is not null) temp.Write("disc.svg.json", sidecar);

        var size = SvgRasterizer.RasterizeFile(svg, temp["disc.png"]);
        using var png = SKBitmap.Decode(temp["disc.png"]);

        Assert.Equal((width, height), size);
        Assert.Equal((width, height), (png.Width, png.Height));
        var inside = png.GetPixel(width / 4, height / 2);     // centre of the disc
        Assert.Equal(255, inside.Alpha);
        Assert.True(inside.Red > 200 && inside.Green < 50 && inside.Blue < 50, $"disc centre is {inside}");
        // At 40x20 this probes (30, 10), well clear of the disc, whose right edge is at x = 19.
        Assert.Equal(0, png.GetPixel(width * 3 / 4, height / 2).Alpha);   // empty half
        Assert.Equal(0, png.GetPixel(width - 1, 0).Alpha);
    }

    [Fact]
    public void A_broken_sidecar_is_reported_with_its_path()
    {
        using var temp = new TempFolder();
        string svg = temp.Write("disc.svg", HalfDisc);
        temp.Write("disc.svg.json", """{ "scael": 2 }""");

        var e = Assert.Throws<InvalidDataException>(() => SvgRasterizer.RasterizeFile(svg, temp["disc.png"]));

        Assert.Contains("disc.svg.json", e.Message);
        // The refusal has to come before any output is written.
        Assert.False(File.Exists(temp["disc.png"]));
    }

    /// <summary>
    /// Yields bare file names, sorted so that the cases keep a stable order; the test puts the
    /// folder back in front.
    /// </summary>
    public static TheoryData<string> ExamplePictures() =>
        new(Directory.EnumerateFiles(Path.Combine(RepositoryPaths.Art, "pictures"), "*.svg").Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(ExamplePictures))]
    public void Each_example_picture_draws_a_figure_on_a_clear_background(string file)
    {
        using var picture = SvgRasterizer.LoadPicture(Path.Combine(RepositoryPaths.Art, "pictures", file));
        using var bitmap = SvgRasterizer.Rasterize(picture, new PictureSettings { Width = 256 });

        var pixels = bitmap.Pixels;
        // Bubbles are see-through by design, so count what is clearly visible rather than fully opaque.
        double visible = pixels.Count(p => p.Alpha > 32) / (double)pixels.Length;
        // The lower bound catches a picture that came out nearly blank, the upper one a filled
        // background.
        Assert.InRange(visible, 0.15, 0.95);
        Assert.Contains(pixels, p => p.Alpha == 255);
        Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
        Assert.Equal(0, bitmap.GetPixel(bitmap.Width - 1, bitmap.Height - 1).Alpha);
    }
}
