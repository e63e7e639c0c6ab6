using Soapwick.Engine;

namespace Soapwick.Desktop;

/// <summary>
/// Where the program keeps what it writes. Given a data folder (--data-dir), everything is inside it: cache/ and
/// logs/ beside the data; so too on Windows and macOS. Without one, on Linux, as the desktop's base directories ask: the data in $XDG_DATA_HOME/soapwick,
/// what can be made again in $XDG_CACHE_HOME/soapwick, the log in $XDG_STATE_HOME/soapwick. A --data-dir that names
/// the default data folder is the default layout.
/// </summary>
public sealed record ProgramFolders(string Data, string Cache, string Logs)
{
    public const string Name = "soapwick";

    /// <summary>True when the cache and the log live outside the data folder.</summary>
    public bool Separate => !IsInside(Cache, Data) || !IsInside(Logs, Data);

    public static ProgramFolders For(string? dataDir, Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            // Windows: %LOCALAPPDATA%\Soapwick; macOS: ~/Library/Application Support/Soapwick; cache and log inside.
            var data = Path.GetFullPath(dataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Soapwick"));
            return new ProgramFolders(data, Path.Combine(data, "cache"), Path.Combine(data, "logs"));
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Base(string variable, params string[] fallback) =>
            environment(variable) is { Length: > 0 } set && Path.IsPathRooted(set) ? set : Path.Combine([home, .. fallback]);
        var defaultData = Path.Combine(Base("XDG_DATA_HOME", ".local", "share"), Name);
        if (dataDir != null && !SameFolder(Path.GetFullPath(dataDir), defaultData))
        {
            var data = Path.GetFullPath(dataDir);
            return new ProgramFolders(data, Path.Combine(data, "cache"), Path.Combine(data, "logs"));
        }
        return new ProgramFolders(Path.GetFullPath(defaultData), Path.GetFullPath(Path.Combine(Base("XDG_CACHE_HOME", ".cache"), Name)),
            Path.GetFullPath(Path.Combine(Base("XDG_STATE_HOME", ".local", "state"), Name)));
    }

    /// <summary>Moves the cache and the logs an earlier version kept inside the data folder to their own folders, once;
    /// a file the new folder already has stays where it was. Failures are logged and change nothing else.</summary>
    public void MoveOldFiles()
    {
        if (!Separate) return;
        Move(Path.Combine(Data, "cache"), Cache);
        Move(Path.Combine(Data, "logs"), Logs);
    }

    static void Move(string from, string to)
    {
        if (SameFolder(from, to) || !Directory.Exists(from) || new DirectoryInfo(from).LinkTarget != null) return;
        try
        {
            Directory.CreateDirectory(to);
            foreach (var file in Directory.EnumerateFiles(from))
            {
                var target = Path.Combine(to, Path.GetFileName(file));
                if (!File.Exists(target) && new FileInfo(file).LinkTarget == null) File.Move(file, target);
            }
            if (!Directory.EnumerateFileSystemEntries(from).Any()) Directory.Delete(from);
            Log.Info($"Moved {from} to {to}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Error] could not move {from} to {to}: {ex.Message}");
        }
    }

    static bool SameFolder(string a, string b) => string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)),
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    static bool IsInside(string path, string folder) =>
        Path.GetFullPath(path).StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
