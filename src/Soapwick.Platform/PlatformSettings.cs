namespace Soapwick.Platform;

/// <summary>What the command line tells the desktop stand-ins for the phone's host services.</summary>
public sealed record PlatformSettings
{
    /// <summary>The device language (two letters); null takes it from the environment (LANG).</summary>
    public string? Language { get; init; }
    /// <summary>The device country (two letters); null takes it from the environment (LANG).</summary>
    public string? Country { get; init; }
    /// <summary>The link the program was opened with.</summary>
    public string? LaunchLink { get; init; }
    /// <summary>Permissions granted in advance ("camera", ...), for automation.</summary>
    public IReadOnlyList<string> Grants { get; init; } = [];
    public bool TestMode { get; init; }
    /// <summary>The messaging service's base address (http://127.0.0.1:5080); null for none, and the messaging
    /// client then reports itself unavailable.</summary>
    public string? MessagingUrl { get; init; }
    /// <summary>The account service's base address (http://127.0.0.1:5080) the SDK signs parents in with; null for
    /// none, and every account request then fails without reaching the network.</summary>
    public string? AccountUrl { get; init; }
    /// <summary>Height in pixels of a simulated soft navigation bar; 0 for none.</summary>
    public int NavigationBarHeight { get; init; }
    /// <summary>List the test camera even when the machine has a real one (--camera test).</summary>
    public bool TestCamera { get; init; }
    /// <summary>The program's claim of its data folder (<see cref="DesktopPlatform.ClaimDataFolder"/>); null lets the
    /// platform listen for second starts itself.</summary>
    public SecondStarts? SecondStarts { get; init; }
    /// <summary>The picture folder in place of the user's own (tests); null finds the user's.</summary>
    public string? PicturesDirectory { get; init; }
}
