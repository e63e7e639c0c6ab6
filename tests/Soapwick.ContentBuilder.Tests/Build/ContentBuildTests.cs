/*
 * Runs whole content builds over small art folders and checks three things: the counts in the
 * returned summary, the log text and the files left under content. Each test writes recipes into
 * its own temporary folder and then calls Build, once or repeatedly, on that folder. As the
 * expected values show, a BuildSummary counts outputs made, outputs skipped as up to date, and
 * failures, in that order.
 */
using Soapwick.ContentBuilder.Build;

namespace Soapwick.ContentBuilder.Tests.Build;

public class ContentBuildTests
{
    [Fact]
    public void A_second_build_skips_what_is_up_to_date_and_remakes_what_changed()
    {
        using var temp = new TempFolder();
        temp.Write("art/pictures/dot.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="8"><circle cx="4" cy="4" r="4" fill="#0A0"/></svg>""");
        string sound = temp.Write("art/sounds/beep.sound.json", """{ "type": "effect", "layers": [ { "wave": "sine", "note": "C5" } ] }""");
        string png = temp["content/pictures/dot.png"], wav = temp["content/sounds/beep.wav"];

        var first = Build(temp, out string firstLog);
        Assert.Equal(new BuildSummary(2, 0, 0), first);
        Assert.True(File.Exists(png) && File.Exists(wav));
        Assert.Contains("[1/2]", firstLog);

        var second = Build(temp, out string secondLog);
        Assert.Equal(new BuildSummary(0, 2, 0), second);
        Assert.Contains("up to date", secondLog);

        // Same time stamp, different content: the recipe hash still catches it.
        var stamp = File.GetLastWriteTimeUtc(sound);
        File.WriteAllText(sound, """{ "type": "effect", "layers": [ { "wave": "sine", "note": "C5", "duration": 0.5 } ] }""");
        // Writing the file moved its time stamp, so the old one is put back; a build that compared
        // times alone would skip this sound.
        File.SetLastWriteTimeUtc(sound, stamp);
        long before = new FileInfo(wav).Length;
        Assert.Equal(new BuildSummary(1, 1, 0), Build(temp, out _));
        Assert.True(new FileInfo(wav).Length > before);

        // The picture's source is untouched here, so only the missing output can cause the remake;
        // the sound counts as the one skipped.
        File.Delete(png);
        Assert.Equal(new BuildSummary(1, 1, 0), Build(temp, out _));
        Assert.True(File.Exists(png));
    }

    [Fact]
    public void A_failing_recipe_is_reported_and_leaves_no_output_while_the_rest_is_built()
    {
        using var temp = new TempFolder();
        temp.Write("art/sounds/good.sound.json", """{ "type": "effect", "layers": [ { "wave": "sine", "note": "C5" } ] }""");
        temp.Write("art/sounds/bad.sound.json", """{ "type": "effect", "layers": [ { "wave": "sine", "note": "Q9" } ] }""");

        var summary = Build(temp, out string log);

        Assert.Equal(new BuildSummary(1, 0, 1), summary);
        Assert.Contains("Q9", log);
        Assert.False(File.Exists(temp["content/sounds/bad.wav"]));
        Assert.False(File.Exists(temp["content/sounds/bad.wav.partial"]));
        Assert.True(File.Exists(temp["content/sounds/good.wav"]));
    }

    /// <summary>
    /// Makes a new ContentBuild for each run, so no instance carries over what an earlier run
    /// built, and log holds the text of this run alone.
    /// </summary>
    private static BuildSummary Build(TempFolder temp, out string log)
    {
        var writer = new StringWriter();
        var summary = new ContentBuild(temp["art"], temp["content"], writer).Run();
        log = writer.ToString();
        return summary;
    }
}
