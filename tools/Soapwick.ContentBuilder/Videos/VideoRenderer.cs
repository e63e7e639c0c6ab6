using System.Diagnostics;
using System.Globalization;
using System.Text;
using SkiaSharp;
using Soapwick.ContentBuilder.Sounds;

namespace Soapwick.ContentBuilder.Videos;

/// <summary>
/// Renders a video recipe to H.264 + AAC MP4: frames drawn with SkiaSharp are piped as raw RGBA into
/// ffmpeg's standard input, the soundtrack comes from a WAV file.
/// </summary>
public static class VideoRenderer
{
    /// <summary>Output files of a recipe: the main one and one per variant, beside each other.</summary>
    public static IReadOnlyList<(string Path, int Width, int Height)> Outputs(VideoRecipe recipe, string mainOutput)
    {
        string dir = Path.GetDirectoryName(mainOutput) ?? "";
        string stem = Path.GetFileNameWithoutExtension(mainOutput);
        var list = new List<(string, int, int)> { (mainOutput, recipe.Width, recipe.Height) };
        foreach (var v in recipe.Variants)
            list.Add((Path.Combine(dir, stem + v.Suffix + ".mp4"), v.Width, v.Height));
        return list;
    }

    public static void Render(VideoRecipe recipe, string artRoot, string outputPath, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outputPath))!);
        string? tempWav = null;
        try
        {
            string wav;
            if (recipe.Soundtrack?.Wav is { } given)
            {
                wav = Path.Combine(artRoot, given);
            }
            else
            {
                tempWav = Path.Combine(Path.GetTempPath(), $"soapwick-soundtrack-{Guid.NewGuid():N}.wav");
                if (recipe.Soundtrack?.Sound is { } sound)
                    SoundSynth.RenderToWav(SoundRecipe.Load(Path.Combine(artRoot, sound)), tempWav);
                else
                    WavWriter.Write(tempWav, new float[(int)(recipe.Duration * 44100)], 44100);
                wav = tempWav;
            }
            Encode(recipe, artRoot, outputPath, width, height, wav);
        }
        finally
        {
            if (tempWav is not null) File.Delete(tempWav);
        }
    }

    private static void Encode(VideoRecipe recipe, string artRoot, string outputPath, int width, int height, string wav)
    {
        string fps = recipe.Fps.ToString(CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{width}x{height}", "-framerate", fps, "-i", "pipe:0",
        };
        if (recipe.Soundtrack?.Repeat == true) args.AddRange(["-stream_loop", "-1"]);
        args.AddRange(
        [
            "-i", wav,
            "-map", "0:v:0", "-map", "1:a:0",
            "-c:v", "libx264", "-preset", "medium", "-crf", "20", "-pix_fmt", "yuv420p",
            "-c:a", "aac", "-b:a", "128k", "-ar", "44100", "-af", "apad",
            "-t", recipe.Duration.ToString(CultureInfo.InvariantCulture),
            "-movflags", "+faststart",
            "-f", "mp4", outputPath,
        ]);

        var info = Ffmpeg.StartInfo("ffmpeg", args);
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = false;
        using var process = Process.Start(info)!;
        // Drained concurrently: a full stderr pipe would stall ffmpeg while we block on its stdin.
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();

        try
        {
            using var renderer = new FrameRenderer(recipe, artRoot);
            var infoRgba = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(infoRgba) ?? throw new InvalidOperationException("could not create a drawing surface");
            using var pixmap = surface.PeekPixels();
            var stdin = process.StandardInput.BaseStream;
            for (int frame = 0; frame < recipe.FrameCount; frame++)
            {
                renderer.Draw(surface.Canvas, width, height, frame / recipe.Fps);
                surface.Flush();
                stdin.Write(pixmap.GetPixelSpan());
            }
            stdin.Close();
        }
        catch (IOException e)
        {
            process.WaitForExit();
            throw new InvalidOperationException($"ffmpeg stopped reading frames: {Tail(errors)}", e);
        }
        catch
        {
            if (!process.HasExited) process.Kill();
            throw;
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg exited with {process.ExitCode}: {Tail(errors)}");
    }

    private static string Tail(StringBuilder errors)
    {
        lock (errors)
        {
            string text = errors.ToString().Trim();
            return text.Length > 2000 ? text[^2000..] : text;
        }
    }
}
