/*
 * Locates command-line tools on PATH and prepares or runs them. StartInfo resolves the tool
 * through Find and redirects both outputs, so whoever starts the process has to drain them; Run
 * does so itself and turns a non-zero exit code into an exception.
 */
using System.Diagnostics;

namespace Soapwick.ContentBuilder.Videos;

/// <summary>Finds the system's ffmpeg tools and runs them without a shell.</summary>
public static class Ffmpeg
{
    public static string? Find(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // The name is matched as given, with no extension added; the first PATH folder holding
            // it wins.
            string candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static bool IsAvailable => Find("ffmpeg") is not null && Find("ffprobe") is not null;

    public static ProcessStartInfo StartInfo(string tool, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(Find(tool) ?? throw new FileNotFoundException($"{tool} is not on PATH (Debian package ffmpeg)"))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (string a in arguments) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Runs a tool to completion and returns what it printed on standard output.</summary>
    public static string Run(string tool, params string[] arguments)
    {
        using var process = Process.Start(StartInfo(tool, arguments))!;
        // Read in the background, because a full stderr pipe would block the tool while the next
        // line waits for stdout to end.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} exited with {process.ExitCode}: {stderr.Result.Trim()}");
        return stdout;
    }
}
