namespace Soapwick.Platform;

/// <summary>
/// The user's picture folder, found the way xdg-user-dir finds it: XDG_PICTURES_DIR in user-dirs.dirs under
/// XDG_CONFIG_HOME (~/.config when unset), "$HOME/..." or an absolute path; ~/Pictures when the file or the entry is
/// missing, or when the entry is the home folder itself (the desktop's way of saying "no such folder").
/// </summary>
public static class PicturesFolder
{
    public static string Find(Func<string, string?>? environment = null)
    {
        // Windows and macOS keep the folder in their own settings.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } pictures)
            return pictures;
        environment ??= Environment.GetEnvironmentVariable;
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        string fallback = Path.Combine(home, "Pictures");
        string file = Path.Combine(config, "user-dirs.dirs");
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return fallback; }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            value = value.Replace("\\\"", "\"", StringComparison.Ordinal);
            string path;
            if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal)) path = home + value["$HOME".Length..];
            else if (value.StartsWith('/')) path = value;
            else continue;
            path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            return path == Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)) ? fallback : path;
        }
        return fallback;
    }
}
