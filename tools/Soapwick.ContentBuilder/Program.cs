/*
 * Defines a command line with two commands and returns an exit code from each. The build command
 * passes both folders to ContentBuild and reports whether anything failed, while render picks a
 * renderer from the source's suffix and writes straight to the requested output. Options and
 * arguments are declared first because the commands list them, and their handlers read the values
 * back through the same objects.
 */
using System.CommandLine;
using Soapwick.ContentBuilder.Build;
using Soapwick.ContentBuilder.Pictures;
using Soapwick.ContentBuilder.Sounds;
using Soapwick.ContentBuilder.Videos;

var artOption = new Option<DirectoryInfo>("--art")
{
    Description = "Folder of sources (SVG pictures, sound and video recipes)",
    DefaultValueFactory = _ => new DirectoryInfo("art"),
};
var outOption = new Option<DirectoryInfo>("--out") { Description = "Content folder to write", Required = true };
var forceOption = new Option<bool>("--force") { Description = "Rebuild everything, even outputs that are up to date" };

var build = new Command("build", "Build every source under the art folder into the content folder, skipping what is up to date")
{
    artOption, outOption, forceOption,
};
build.SetAction(parse =>
{
    var summary = new ContentBuild(parse.GetValue(artOption)!.FullName, parse.GetValue(outOption)!.FullName,
        Console.Out, parse.GetValue(forceOption)).Run();
    // One failed source is enough to make the exit code 1, so a calling script can stop on it.
    return summary.Failed == 0 ? 0 : 1;
});

var sourceArgument = new Argument<FileInfo>("source") { Description = "An .svg, .sound.json or .video.json file" };
var outputArgument = new Argument<FileInfo>("output") { Description = "File to write (.png, .wav or .mp4)" };
var render = new Command("render", "Render one source to a given file, always (for trying out a recipe)")
{
    sourceArgument, outputArgument, artOption,
};
render.SetAction(parse =>
{
    string source = parse.GetValue(sourceArgument)!.FullName;
    string output = parse.GetValue(outputArgument)!.FullName;
    // Only the video branch uses the art folder; the other renderers need just the source path.
    string art = parse.GetValue(artOption)!.FullName;
    try
    {
        if (source.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            SvgRasterizer.RasterizeFile(source, output);
        else if (source.EndsWith(ContentBuild.SoundSuffix, StringComparison.OrdinalIgnoreCase))
            SoundSynth.RenderToWav(SoundRecipe.Load(source), output);
        else if (source.EndsWith(ContentBuild.VideoSuffix, StringComparison.OrdinalIgnoreCase))
        {
            var recipe = VideoRecipe.Load(source);
            // One video recipe can give several outputs, each rendered separately with its own
            // path and size.
            foreach (var (path, width, height) in VideoRenderer.Outputs(recipe, output))
                VideoRenderer.Render(recipe, art, path, width, height);
        }
        else
        {
            Console.Error.WriteLine($"don't know how to render {source}");
            // Code 2 separates an unrecognised source type from a render that was tried and
            // failed, which returns 1.
            return 2;
        }
        Console.WriteLine($"wrote {output}");
        return 0;
    }
    catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException)
    {
        // Recipe and sidecar JSON errors arrive here as InvalidDataException, because their
        // loaders wrap JsonException.
        Console.Error.WriteLine($"{source}: {e.Message}");
        return 1;
    }
});

var root = new RootCommand("Soapwick content builder: pictures, sounds and videos from art/ into content/") { build, render };
return root.Parse(args).Invoke();
