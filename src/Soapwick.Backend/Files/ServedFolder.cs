namespace Soapwick.Backend.Files;

/// <summary>
/// A folder whose files are served by relative path. A path that would reach outside it (dot segments, an
/// absolute path, an encoded separator, a symbolic link) resolves to nothing, the same answer as a missing file,
/// so a probe learns nothing about what lies outside.
/// </summary>
public sealed class ServedFolder
{
    public string Root { get; }

    public ServedFolder(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>The full path of an existing regular file at <paramref name="relative"/>, or null.</summary>
    public string? Resolve(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return null;
        // Routing leaves %2F encoded inside a segment; decode it so it is checked as the separator it means.
        string decoded;
        try { decoded = Uri.UnescapeDataString(relative); }
        catch (UriFormatException) { return null; }
        if (decoded.Contains('\0') || decoded.Contains('\\')) return null;
        var segments = decoded.Split('/');
        // Empty segments mean an absolute or doubled path; dot-first segments are parent links or hidden files.
        if (segments.Any(s => s.Length == 0 || s[0] == '.')) return null;

        var full = Path.GetFullPath(Path.Combine([Root, .. segments]));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (!File.Exists(full)) return null;

        // A link anywhere between the root and the file could point outside it.
        for (var path = full; path.Length > Root.Length; path = Path.GetDirectoryName(path)!)
        {
            FileSystemInfo info = path == full ? new FileInfo(path) : new DirectoryInfo(path);
            if (info.LinkTarget != null) return null;
        }
        return full;
    }
}
