using System.Security.Cryptography;
using Newtonsoft.Json;

namespace Soapwick.ContentBuilder.Build;

/// <summary>
/// Remembers a hash of each job's inputs in the output folder, so a job reruns when a source changed
/// even if its time stamp did not (a checkout can set times backwards).
/// </summary>
public sealed class BuildStamps
{
    public const string FileName = ".contentbuild-stamps.json";

    // Bump when the builder's output changes for the same sources.
    private const string BuilderRevision = "3";

    private readonly string _path;
    private readonly Dictionary<string, string> _hashes;

    private BuildStamps(string path, Dictionary<string, string> hashes)
    {
        _path = path;
        _hashes = hashes;
    }

    public static BuildStamps Load(string outRoot)
    {
        string path = Path.Combine(outRoot, FileName);
        Dictionary<string, string>? hashes = null;
        if (File.Exists(path))
        {
            try { hashes = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(path)); }
            catch (JsonException) { /* a damaged stamp file only costs a rebuild */ }
        }
        return new BuildStamps(path, hashes ?? []);
    }

    public static string HashInputs(string root, IEnumerable<string> inputs)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(System.Text.Encoding.UTF8.GetBytes(BuilderRevision + "\n"));
        foreach (string input in inputs)
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(root, input).Replace('\\', '/') + "\n"));
            sha.AppendData(File.Exists(input) ? File.ReadAllBytes(input) : "missing"u8.ToArray());
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    public bool Matches(string key, string hash) => _hashes.TryGetValue(key, out var h) && h == hash;

    public void Record(string key, string hash)
    {
        _hashes[key] = hash;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var sorted = new SortedDictionary<string, string>(_hashes, StringComparer.Ordinal);
        File.WriteAllText(_path, JsonConvert.SerializeObject(sorted, Formatting.Indented));
    }
}
