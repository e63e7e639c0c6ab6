using System.Globalization;
namespace Soapwick.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record ProgramOptions
{
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public string? Scene { get; init; }
    public string? Language { get; init; }
    public string? Country { get; init; }
    public int Width { get; init; } = 1560;
    public int Height { get; init; } = 720;
    /// <summary>--screen was given: the window opens at that size, not where it last was.</summary>
    public bool ScreenGiven { get; init; }
    public bool FullScreen { get; init; }
    public bool Headless { get; init; }
    public string? Link { get; init; }
    public int? AutomationPort { get; init; }
    public int CutoutLeft { get; init; }
    public IReadOnlyList<string> Grants { get; init; } = [];
    public bool TestMode { get; init; }
    public int NavigationBar { get; init; }
    public string? NetworkCheckHost { get; init; }
    public bool ReducedMotion { get; init; }
    /// <summary>How many times faster than real time the routines' clocks run.</summary>
    public float RoutineSpeed { get; init; } = 1f;
    /// <summary>The account service of the maker's services.</summary>
    public string? AccountUrl { get; init; } = DefaultMessagingUrl;
    /// <summary>The messaging service of the maker's services; null for none.</summary>
    public string? MessagingUrl { get; init; } = DefaultMessagingUrl;

    public const string DefaultMessagingUrl = "http://127.0.0.1:5080";
    /// <summary>List the test camera beside real ones.</summary>
    public bool TestCamera { get; init; }

    /// <summary>"WxH" to a size; null when it is not two positive numbers.</summary>
    public static (int Width, int Height)? ParseScreen(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0) return (w, h);
        return null;
    }

    /// <summary>The user's data folder: the XDG data directory's soapwick folder (~/.local/share/soapwick by default),
    /// %LOCALAPPDATA%\Soapwick on Windows, ~/Library/Application Support/Soapwick on macOS.</summary>
    public static string DefaultDataDir() => ProgramFolders.For(null, Environment.GetEnvironmentVariable).Data;
}
