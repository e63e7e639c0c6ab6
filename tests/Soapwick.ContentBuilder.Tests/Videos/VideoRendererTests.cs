/*
 * Renders a tiny video recipe from start to finish and inspects the result, then checks that bad
 * recipes are refused while parsing. The rendering test writes the picture and sound to a
 * temporary folder, renders each output, reads the stream facts through ffprobe and decodes one
 * frame to look at its colours. It is skipped where ffmpeg is missing; the parsing cases need no
 * outside tool.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Soapwick.ContentBuilder.Videos;

namespace Soapwick.ContentBuilder.Tests.Videos;

public class VideoRendererTests
{
    /// <summary>
    /// The picture and sound names are relative to the folder given to Render, so the test has to
    /// write both files there first.
    /// </summary>
    private const string Recipe = """
        {
          "width": 64, "height": 64, "fps": 10, "duration": 1,
          "variants": [ { "suffix": "_tall", "width": 32, "height": 64 } ],
          "background": { "color": "#0000FF" },
          "layers": [ { "image": "disc.svg", "size": 0.5, "keyframes": [ { "t": 0, "x": 0.5, "y": 0.5 } ] } ],
          "soundtrack": { "sound": "beep.sound.json" }
        }
        """;

    [FfmpegFact]
    public void A_tiny_recipe_renders_h264_and_aac_of_the_right_length_with_its_layer_in_the_picture()
    {
        using var temp = new TempFolder();
        temp.Write("disc.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><circle cx="5" cy="5" r="5" fill="#FF0000"/></svg>""");
        temp.Write("beep.sound.json", """{ "type": "effect", "layers": [ { "wave": "sine", "note": "A4", "duration": 0.3 } ] }""");
        var recipe = VideoRecipe.Parse(Recipe);

        // Nothing in the test creates the "out" folder, so the code under test has to.
        var outputs = VideoRenderer.Outputs(recipe, temp["out/tiny.mp4"]);
        foreach (var (path, width, height) in outputs)
            VideoRenderer.Render(recipe, temp.Path, path, width, height);

        // The main file comes first, and a variant's suffix goes before the extension.
        Assert.Equal([temp["out/tiny.mp4"], temp["out/tiny_tall.mp4"]], outputs.Select(o => o.Path));
        foreach (var (path, width, height) in outputs)
        {
            // Counting frames makes ffprobe read through the stream; without -count_frames it
            // would not report nb_read_frames.
            var probe = JObject.Parse(Ffmpeg.Run("ffprobe", "-v", "error", "-count_frames",
                "-show_entries", "stream=codec_type,codec_name,width,height,pix_fmt,nb_read_frames:format=duration",
                "-of", "json", path));
            var streams = (JArray)probe["streams"]!;
            var video = streams.Single(s => (string?)s["codec_type"] == "video");
            var audio = streams.Single(s => (string?)s["codec_type"] == "audio");
            Assert.Equal("h264", (string?)video["codec_name"]);
            Assert.Equal("yuv420p", (string?)video["pix_fmt"]);
            Assert.Equal((width, height), ((int)video["width"]!, (int)video["height"]!));
            // 10 frames per second for 1 second; ffprobe writes this count as a JSON string.
            Assert.Equal("10", (string?)video["nb_read_frames"]);
            Assert.Equal("aac", (string?)audio["codec_name"]);
            // The duration is text with a decimal point, so it is parsed independently of the
            // machine's culture.
            double duration = double.Parse((string)probe["format"]!["duration"]!, CultureInfo.InvariantCulture);
            // The 0.3 s beep must not cut the video to its own length; the slack allows for audio
            // being coded in whole blocks.
            Assert.InRange(duration, 0.95, 1.1);
        }

        // A decoded frame shows the red disc in the middle of the blue background.
        byte[] rgb = RawFrame(temp["out/tiny.mp4"]);
        var centre = Pixel(rgb, 64, 32, 32);
        var corner = Pixel(rgb, 64, 2, 2);
        // The thresholds are loose because H.264 and the yuv420p conversion do not keep colours
        // exact.
        Assert.True(centre.R > 180 && centre.B < 80, $"centre pixel {centre}");
        Assert.True(corner.B > 180 && corner.R < 80, $"corner pixel {corner}");
    }

    [Theory]
    [InlineData("""{ "width": 63, "height": 64, "duration": 1 }""", "even")]
    [InlineData("""{ "duration": 1, "layers": [ { "size": 0.5 } ] }""", "exactly one")]
    [InlineData("""{ "duration": 1, "layers": [ { "text": "a", "keyframes": [ { "t": 1 }, { "t": 0.5 } ] } ] }""", "time order")]
    [InlineData("""{ "duration": 1, "layers": [ { "text": "a", "keyframes": [ { "t": 0, "ease": "wobbly" } ] } ] }""", "wobbly")]
    [InlineData("""{ "duration": 1, "colour": "#FFF" }""", "colour")]
    public void A_bad_recipe_is_refused_saying_what_is_wrong(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => VideoRecipe.Parse(json, "bad.video.json"));

        Assert.Contains("bad.video.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Seeks to 0.5 s and dumps one frame without any header, 64 x 64 x 3 = 12288 bytes for the
    /// main output. The dump lands beside the video, so it goes away with the temporary folder.
    /// </summary>
    private static byte[] RawFrame(string mp4)
    {
        string raw = mp4 + ".rgb";
        Ffmpeg.Run("ffmpeg", "-v", "error", "-y", "-ss", "0.5", "-i", mp4, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", raw);
        return File.ReadAllBytes(raw);
    }

    private static (byte R, byte G, byte B) Pixel(byte[] rgb, int width, int x, int y)
    {
        // Rows run from the top without padding, three bytes a pixel: (32, 32) at width 64 starts
        // at (32 x 64 + 32) x 3 = 6240.
        int i = (y * width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }
}
