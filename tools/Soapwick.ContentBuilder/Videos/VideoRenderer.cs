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

    /// <summary>Suffix of the probe answer beside a made video (the engine's video player reads it).</summary>
    public const string ProbeSuffix = ".probe.json";

    /// <summary>Writes ffprobe's answer about <paramref name="video"/>, with its size, to <paramref name="sidecar"/>.</summary>
    public static void WriteProbe(string video, string sidecar)
    {
        var info = Ffmpeg.StartInfo("ffprobe", ["-v", "error", "-print_format", "json", "-show_format", "-show_streams", video]);
        using var process = Process.Start(info)!;
        var json = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffprobe exited with {process.ExitCode}: {errors.Result}");
        var doc = System.Text.Json.Nodes.JsonNode.Parse(json.Result)!;
        // The path it was made at (a temporary name in one developer's tree) tells the player nothing.
        doc["format"]?.AsObject().Remove("filename");
        var root = new System.Text.Json.Nodes.JsonObject { ["size"] = new FileInfo(video).Length, ["ffprobe"] = doc };
        File.WriteAllText(sidecar, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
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

        // Frames are drawn in batches across the cores (one renderer and surface per worker) while the batch before
        // is written to ffmpeg, so the drawing is not one thread's work.
        int batch = Math.Max(2, Environment.ProcessorCount);
        var workers = new System.Collections.Concurrent.ConcurrentBag<(FrameRenderer Renderer, SKSurface Surface)>();
        var infoRgba = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        try
        {
            var stdin = process.StandardInput.BaseStream;
            byte[][] drawing = NewBatch(batch, infoRgba.BytesSize), writing = NewBatch(batch, infoRgba.BytesSize);
            Task written = Task.CompletedTask;
            for (int start = 0; start < recipe.FrameCount; start += batch)
            {
                int count = Math.Min(batch, recipe.FrameCount - start), first = start;
                var frames = drawing;
                Parallel.For(0, count, () => Take(workers, recipe, artRoot, infoRgba), (k, _, worker) =>
                {
                    worker.Renderer.Draw(worker.Surface.Canvas, width, height, (first + k) / recipe.Fps);
                    worker.Surface.Flush();
                    using var pixmap = worker.Surface.PeekPixels();
                    pixmap.GetPixelSpan().CopyTo(frames[k]);
                    return worker;
                }, workers.Add);
                written.GetAwaiter().GetResult();
                (drawing, writing) = (writing, drawing);
                var toWrite = writing;
                written = Task.Run(() => { for (int k = 0; k < count; k++) stdin.Write(toWrite[k]); });
            }
            written.GetAwaiter().GetResult();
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
        finally
        {
            foreach (var (renderer, surface) in workers)
            {
                renderer.Dispose();
                surface.Dispose();
            }
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg exited with {process.ExitCode}: {Tail(errors)}");
    }

    static byte[][] NewBatch(int count, int bytes) => Enumerable.Range(0, count).Select(_ => new byte[bytes]).ToArray();

    // A worker's renderer and surface: one left by an earlier batch, or a new one.
    static (FrameRenderer Renderer, SKSurface Surface) Take(System.Collections.Concurrent.ConcurrentBag<(FrameRenderer, SKSurface)> idle,
        VideoRecipe recipe, string artRoot, SKImageInfo info) =>
        idle.TryTake(out var worker) ? worker
            : (new FrameRenderer(recipe, artRoot), SKSurface.Create(info) ?? throw new InvalidOperationException("could not create a drawing surface"));

    private static string Tail(StringBuilder errors)
    {
        lock (errors)
        {
            string text = errors.ToString().Trim();
            return text.Length > 2000 ? text[^2000..] : text;
        }
    }
}
