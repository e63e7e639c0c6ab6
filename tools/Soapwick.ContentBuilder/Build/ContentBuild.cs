/*
 * Turns the pictures, sound recipes and video recipes under an art folder into files at matching
 * paths in an output folder, skipping those already current. Discover lists the jobs in a fixed
 * order, and Run works through them in parallel, with videos first. A job is skipped only if its
 * file times and its stored input hash both agree and force is off. Otherwise it writes ".partial"
 * files, which are moved into place before the new hash is recorded. One lock guards the log, the
 * stamps and the counters that the parallel jobs share.
 */
using System.Diagnostics;
using Soapwick.ContentBuilder.Pictures;
using Soapwick.ContentBuilder.Sounds;
using Soapwick.ContentBuilder.Videos;

namespace Soapwick.ContentBuilder.Build;

/// <summary>
/// The three counts add up to the number of discovered jobs, as each job ends in exactly one of
/// them.
/// </summary>
public sealed record BuildSummary(int Built, int UpToDate, int Failed);

/// <summary>Finds every source under the art folder and brings its outputs up to date.</summary>
public sealed class ContentBuild(string artRoot, string outRoot, TextWriter log, bool force = false)
{
    /// <summary>
    /// Both suffixes serve as search pattern and as the part OutputFor cuts off, so changing one
    /// also changes which sources are found.
    /// </summary>
    public const string SoundSuffix = ".sound.json";
    public const string VideoSuffix = ".video.json";

    private readonly string _art = Path.GetFullPath(artRoot);
    private readonly string _out = Path.GetFullPath(outRoot);

    public IReadOnlyList<BuildJob> Discover()
    {
        if (!Directory.Exists(_art)) throw new DirectoryNotFoundException($"art folder not found: {_art}");
        var jobs = new List<BuildJob>();
        foreach (string svg in Sources("*.svg"))
        {
            var inputs = new List<string> { svg };
            // Listed only when present, so adding or removing a sidecar changes the input list,
            // and with it the hash, and the picture is built again.
            if (File.Exists(PictureSettings.SidecarPath(svg))) inputs.Add(PictureSettings.SidecarPath(svg));
            string source = svg;
            jobs.Add(new BuildJob("picture", svg, inputs, [OutputFor(svg, ".svg", ".png")],
                temp => SvgRasterizer.RasterizeFile(source, temp[0])));
        }
        foreach (string recipePath in Sources("*" + SoundSuffix))
        {
            string source = recipePath;
            // The recipe is loaded when the job runs, so a bad one fails that job and not the
            // discovery.
            jobs.Add(new BuildJob("sound", recipePath, [recipePath], [OutputFor(recipePath, SoundSuffix, ".wav")],
                temp => SoundSynth.RenderToWav(SoundRecipe.Load(source), temp[0])));
        }
        foreach (string recipePath in Sources("*" + VideoSuffix))
        {
            VideoRecipe recipe;
            // Video recipes must be read now, because they determine the outputs and inputs.
            try { recipe = VideoRecipe.Load(recipePath); }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                // An unreadable recipe becomes a job that throws the saved error, so Run reports
                // it as failed and still builds the rest.
                jobs.Add(new BuildJob("video", recipePath, [recipePath], [OutputFor(recipePath, VideoSuffix, ".mp4")],
                    _ => throw e));
                continue;
            }
            var outputs = VideoRenderer.Outputs(recipe, OutputFor(recipePath, VideoSuffix, ".mp4"));
            var inputs = recipe.Dependencies(_art).Prepend(recipePath).ToList();
            // Each video has its probe answer beside it, so the player need not start ffprobe before the first frame.
            var files = outputs.Select(o => o.Path).Concat(outputs.Select(o => o.Path + VideoRenderer.ProbeSuffix)).ToList();
            // A sound recipe used as a soundtrack is itself a source of the video.
            jobs.Add(new BuildJob("video", recipePath, inputs, files, temp =>
            {
                // The temporary paths hold all videos first, then all probes: with two outputs, 0
                // and 1 are videos, 2 and 3 their probes. Each probe is written after its own
                // video is rendered.
                Parallel.For(0, outputs.Count, i =>
                {
                    VideoRenderer.Render(recipe, _art, temp[i], outputs[i].Width, outputs[i].Height);
                    VideoRenderer.WriteProbe(temp[i], temp[outputs.Count + i]);
                });
            }));
        }
        return jobs;
    }

    /// <summary>Brings every job's outputs up to date. Jobs are independent (each writes its own files), so they run
    /// side by side; each job's lines are written together when it ends.</summary>
    public BuildSummary Run()
    {
        var jobs = Discover();
        var stamps = BuildStamps.Load(_out);
        int built = 0, upToDate = 0, failed = 0;
        var gate = new object();
        // Videos are the long jobs: started first, so the short ones fill the cores around them.
        var order = Enumerable.Range(0, jobs.Count).OrderBy(i => jobs[i].Kind == "video" ? 0 : 1).ThenBy(i => i).ToList();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var job = jobs[i];
            // The number is the place in discovery order, so the log can show numbers out of
            // sequence.
            string prefix = $"[{i + 1}/{jobs.Count}] {job.Kind,-7} {Path.GetRelativePath(_art, job.Source)}";
            // The first output names the job in the stamp file; forward slashes keep the key the
            // same on every platform.
            string key = Path.GetRelativePath(_out, job.Outputs[0]).Replace('\\', '/');
            // Hashed before building: if a source is edited meanwhile, the stored hash no longer
            // matches and the next run builds it again.
            string hash = BuildStamps.HashInputs(_art, job.Inputs);
            bool fresh;
            // Needs the lock because another job may be changing the stamps through Record.
            lock (gate) fresh = !force && IsFresh(job) && stamps.Matches(key, hash);
            if (fresh)
            {
                lock (gate)
                {
                    log.WriteLine($"{prefix}: up to date");
                    upToDate++;
                }
                return;
            }

            lock (gate) log.WriteLine($"{prefix}: building");
            var timer = Stopwatch.StartNew();
            var temps = job.Outputs.Select(o => o + ".partial").ToList();
            try
            {
                job.Make(temps);
                // Nothing moves until Make has returned, so an error in it leaves the previous
                // outputs in place.
                for (int k = 0; k < temps.Count; k++) File.Move(temps[k], job.Outputs[k], overwrite: true);
                string made = string.Join(", ", job.Outputs.Select(o => Path.GetRelativePath(_out, o)));
                lock (gate)
                {
                    // Comes after the moves, so a job that fails earlier records no new hash.
                    stamps.Record(key, hash);
                    log.WriteLine($"{prefix}: wrote {made} ({timer.Elapsed.TotalSeconds:0.0} s)");
                    built++;
                }
            }
            catch (Exception e)
            {
                // Removes finished partial files too, since a job's outputs are only used as a
                // complete set.
                foreach (string t in temps) if (File.Exists(t)) File.Delete(t);
                lock (gate)
                {
                    // Parallel.For wraps errors in an AggregateException; the first inner message
                    // says what actually went wrong.
                    log.WriteLine($"{prefix}: FAILED: {(e is AggregateException a ? a.InnerException?.Message ?? e.Message : e.Message)}");
                    failed++;
                }
            }
        });
        log.WriteLine($"content build: {built} built, {upToDate} up to date, {failed} failed");
        return new BuildSummary(built, upToDate, failed);
    }

    /// <summary>Every output exists and is newer than every input.</summary>
    private static bool IsFresh(BuildJob job)
    {
        if (!job.Outputs.All(File.Exists)) return false;
        if (!job.Inputs.All(File.Exists)) return false;
        var oldestOutput = job.Outputs.Min(File.GetLastWriteTimeUtc);
        var newestInput = job.Inputs.Max(File.GetLastWriteTimeUtc);
        // Compares the extremes: outputs from 10:00 and 10:05 with an input from 10:02 are stale,
        // because one output is older. Equal times count as fresh.
        return oldestOutput >= newestInput;
    }

    /// <summary>
    /// Ordinal sorting makes job numbers independent of the file system's order and the machine's
    /// culture.
    /// </summary>
    private IEnumerable<string> Sources(string pattern) =>
        Directory.EnumerateFiles(_art, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    private string OutputFor(string source, string suffix, string extension)
    {
        string rel = Path.GetRelativePath(_art, source);
        // Keeps the subfolder and swaps the whole suffix: "a/b.sound.json" becomes "a/b.wav" under
        // the output folder.
        return Path.Combine(_out, rel[..^suffix.Length] + extension);
    }
}
