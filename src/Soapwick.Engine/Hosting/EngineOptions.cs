using System.Reflection;

namespace Soapwick.Engine;

/// <summary>How to start an engine: where its content and data live, and the facts a host knows about itself.</summary>
public sealed class EngineOptions
{
    public required string ContentDirectory { get; init; }
    /// <summary>What the program keeps: stored settings, the app data folder (and the log, unless
    /// <see cref="LogDirectory"/> names another folder).</summary>
    public required string DataDirectory { get; init; }
    /// <summary>Where the log file goes; null for logs/ of the data folder.</summary>
    public string? LogDirectory { get; init; }
    public string ProductName { get; init; } = "Soapwick";
    /// <summary>The program's version name: a plain decimal ("1", "2.5") that the update check compares with the
    /// server's version, and the app version the event log sends.</summary>
    public string Version { get; init; } = "1.0";
    public string Identifier { get; init; } = "kr.co.quillon.soapwick";
    /// <summary>Assemblies whose component types content files name and whose start-up entry points run.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];
    public IInputSource? Input { get; init; }
    public int ScreenWidth { get; init; } = 1560;
    public int ScreenHeight { get; init; } = 720;
    public int CutoutLeft { get; init; }
    /// <summary>Keep the log out of the console (tests).</summary>
    public bool QuietConsole { get; init; }
    /// <summary>The picture codec, text, ffmpeg and read-back the host lends the engine.</summary>
    public HostFacilities Host { get; init; } = new();
}
