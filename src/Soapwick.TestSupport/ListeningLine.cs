using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Soapwick.TestSupport;

/// <summary>
/// The port a program under test chose itself. Programs are started on port 0 and print the address they got
/// ("Automation interface on http://127.0.0.1:N/", "soapwick-backend on http://127.0.0.1:N"): a port picked by the test
/// and released before the program binds it can be taken meanwhile by any of the other programs on this machine.
/// </summary>
public static class ListeningLine
{
    /// <summary>Waits until <paramref name="output"/> holds <paramref name="prefix"/> followed by a loopback address and
    /// returns its port; fails with the output when the program exits or stays silent for <paramref name="seconds"/>.</summary>
    public static int WaitForPort(Func<string> output, Func<bool> exited, string prefix, double seconds = 60)
    {
        var pattern = new Regex(Regex.Escape(prefix) + @"http://127\.0\.0\.1:(\d+)");
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var text = output();
            if (pattern.Match(text) is { Success: true } m) return int.Parse(m.Groups[1].Value);
            // Read once more after the exit: the line may have come just before it.
            if (exited())
            {
                if (pattern.Match(output()) is { Success: true } late) return int.Parse(late.Groups[1].Value);
                throw new InvalidOperationException($"the program exited before it named its port ({prefix}...):\n{text}");
            }
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"the program did not name its port ({prefix}...) within {seconds} s:\n{text}");
            Thread.Sleep(50);
        }
    }
}
