using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Soapwick.Backend.Documents;

/// <summary>The version token of a served file: the first 16 hex digits of its SHA-256, remembered while the file's
/// length and modification time stay the same (a video is hashed once, not at every request of the list).</summary>
static class FileVersions
{
    static readonly ConcurrentDictionary<string, (long Length, DateTime Modified, string Token)> known = new();

    public static string Of(string path)
    {
        var info = new FileInfo(path);
        if (known.TryGetValue(path, out var k) && k.Length == info.Length && k.Modified == info.LastWriteTimeUtc) return k.Token;
        using var stream = File.OpenRead(path);
        var token = Convert.ToHexStringLower(SHA256.HashData(stream))[..16];
        known[path] = (info.Length, info.LastWriteTimeUtc, token);
        return token;
    }
}
