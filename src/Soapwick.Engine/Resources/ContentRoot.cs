namespace Soapwick.Engine;

/// <summary>The built-in resources folder. Resource paths are slash-separated and have no extension;
/// each asset type knows which file extensions it is stored under.</summary>
public sealed class ContentRoot
{
    public ContentRoot(string directory) => Directory = Path.GetFullPath(directory);

    public string Directory { get; }

    /// <summary>The file "&lt;path&gt;&lt;extension&gt;" under the root, or null for a path that would leave the root.
    /// Folders are separated by '/'; a backslash, which some of the app's names use, separates them too, so content
    /// never needs a file whose name holds one (Windows cannot store it).</summary>
    public string? FileFor(string resourcePath, string extension)
    {
        if (string.IsNullOrEmpty(resourcePath) || resourcePath[0] is '/' or '\\') return null;
        var parts = resourcePath.Split('/', '\\');
        if (parts.Any(p => p is "" or "." or "..")) return null;
        return Path.Combine(Directory, Path.Combine(parts) + extension);
    }

    internal string TemplateFile(string resourcePath) => FileFor(resourcePath, ObjectTemplateExtension) ?? Path.Combine(Directory, "\0invalid");

    public const string ObjectTemplateExtension = ".object.json";
    public const string SettingsRecordExtension = ".asset.json";
}
