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
        int? port = null;
        bool NamedOrExited()
        {
            if ((port = Find(output(), prefix)) != null) return true;
            if (!exited()) return false;
            // Read once more after the exit: the line may have come just before it.
            port = Find(output(), prefix);
            return true;
        }
        if (!Poll.TryUntil(NamedOrExited, TimeSpan.FromSeconds(seconds), TimeSpan.FromMilliseconds(50)))
            throw new TimeoutException($"the program did not name its port ({prefix}...) within {seconds} s:\n{output()}");
        return port ?? throw new InvalidOperationException($"the program exited before it named its port ({prefix}...):\n{output()}");
    }

    /// <summary>The port named after <paramref name="prefix"/> in <paramref name="text"/> (one line or a whole
    /// output), or null while the line has not come.</summary>
    public static int? Find(string text, string prefix) =>
        // The static Match keeps the built pattern in the framework's cache, so polling a growing output stays cheap.
        Regex.Match(text, Regex.Escape(prefix) + @"http://127\.0\.0\.1:(\d{1,5})\b") is { Success: true } m
            ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)
            : null;
}
