using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Soapwick.Backend.Documents;

/// <summary>
/// "files-manifest.json" in the data folder: each published file's length and version token, written when the files
/// are published (<c>soapwick-backend publish-files</c>), so a service whose files are served from elsewhere (a CDN
/// in front of <c>--files-url</c>) needs no copy of them to fill in the CDN list's sizes and tokens. The token is the
/// start of the file's SHA-256: a file published again unchanged keeps it, a changed one gets a new one.
/// </summary>
public sealed class FilesManifest
{
    public const string FileName = "files-manifest.json";

    readonly Dictionary<string, (long Size, string Token)> files;

    FilesManifest(Dictionary<string, (long Size, string Token)> files) => this.files = files;

    public static readonly FilesManifest Empty = new([]);

    public bool TryGet(string path, out long size, out string token)
    {
        var found = files.TryGetValue(path.TrimStart('/'), out var entry);
        (size, token) = found ? entry : (0, "");
        return found;
    }

    /// <summary>The manifest in <paramref name="dataFolder"/>, or an empty one when there is none.</summary>
    public static FilesManifest Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return Empty;
        JsonObject root;
        try { root = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8)) as JsonObject ?? throw new InvalidDataException($"{FileName} must hold an object"); }
        catch (JsonException ex) { throw new InvalidDataException($"{FileName}: {ex.Message}", ex); }
        var files = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
        foreach (var (name, value) in root["files"] as JsonObject ?? [])
        {
            if (value?["size"] is not JsonValue size || !size.TryGetValue(out long length) || value["token"] is not JsonValue token || !token.TryGetValue(out string? text))
                throw new InvalidDataException($"{FileName}: \"{name}\" needs a \"size\" and a \"token\"");
            files[name] = (length, text);
        }
        return new FilesManifest(files);
    }

    /// <summary>Writes the manifest of every file under <paramref name="filesFolder"/> into
    /// <paramref name="dataFolder"/> (replacing the old one whole); answers how many files it names.</summary>
    public static int Publish(string filesFolder, string dataFolder)
    {
        var root = Path.GetFullPath(filesFolder);
        var files = new JsonObject();
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            files[name] = new JsonObject { ["size"] = new FileInfo(path).Length, ["token"] = FileVersions.Of(path) };
        }
        var target = Path.Combine(dataFolder, FileName);
        var partial = target + ".partial";
        File.WriteAllText(partial, new JsonObject { ["files"] = files }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        File.Move(partial, target, overwrite: true);
        return files.Count;
    }
}
