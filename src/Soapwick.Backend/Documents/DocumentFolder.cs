using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Soapwick.Backend.Files;

namespace Soapwick.Backend.Documents;

/// <summary>
/// The operator's JSON documents, served by request path: <c>/app/version/30_phone</c> is
/// <c>app/version/30_phone.json</c> in the data folder. Two conveniences so one set of files serves every port
/// and build: <c>{{base}}</c> in a document becomes this server's own address, a quoted <c>{{size:PATH}}</c> the
/// length of a served file, and a version document (one with
/// <c>"app_info"</c>) that has no <c>"event"</c> member gets the shared entries of <c>events.json</c>.
/// With a public base address for files (<paramref name="filesUrl"/>), <c>{{base}}/files/</c> becomes that address,
/// and sizes and tokens come from the published <see cref="FilesManifest"/> where it names the file. With a public
/// address of the services themselves (<paramref name="publicUrl"/>, a host behind a proxy), <c>{{base}}</c> is that
/// address rather than the one the request reached.
/// </summary>
public sealed class DocumentFolder(string root, ServedFolder files, string? filesUrl = null, string? publicUrl = null)
{
    public const string BasePlaceholder = "{{base}}";

    // "{{size:videos/1_EN.mp4}}", quotes included, becomes the byte length of that built file (0 when missing),
    // so the sizes the app checks follow whatever the content builder made on this machine.
    static readonly Regex SizePlaceholder = new("\"\\{\\{size:([^}\"]+)\\}\\}\"", RegexOptions.CultureInvariant);
    // "{{checksum:videos/1_EN.mp4}}" becomes the version of that built file: the start of its SHA-256, so a
    // republished file gets a new token and the app downloads it again.
    static readonly Regex ChecksumPlaceholder = new("\\{\\{checksum:([^}\"]+)\\}\\}", RegexOptions.CultureInvariant);
    public const string EventsFileName = "events.json";

    readonly ServedFolder folder = new(root);

    public string Root => folder.Root;

    /// <summary>The served text of the document at <paramref name="requestPath"/> (without its leading slash),
    /// or null when there is none.</summary>
    public async Task<string?> ReadAsync(string requestPath, string baseUrl, CancellationToken ct)
    {
        var path = requestPath.EndsWith(".json", StringComparison.Ordinal) ? folder.Resolve(requestPath) : folder.Resolve(requestPath + ".json");
        if (path == null) return null;
        if (publicUrl != null) baseUrl = publicUrl.TrimEnd('/');
        var text = Substitute(await File.ReadAllTextAsync(path, Encoding.UTF8, ct), baseUrl);
        return await WithSharedEventsAsync(text, baseUrl, ct) ?? text;
    }

    async Task<string?> WithSharedEventsAsync(string text, string baseUrl, CancellationToken ct)
    {
        JsonObject? document;
        try { document = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; } // served as written: a broken file is the operator's to see
        if (document == null || !document.ContainsKey("app_info") || document.ContainsKey("event")) return null;

        var eventsPath = folder.Resolve(EventsFileName);
        if (eventsPath == null) return null;
        JsonNode? events;
        try { events = JsonNode.Parse(Substitute(await File.ReadAllTextAsync(eventsPath, Encoding.UTF8, ct), baseUrl)); }
        catch (JsonException ex) { throw new InvalidDataException($"{EventsFileName}: {ex.Message}", ex); }
        if (events is not JsonArray) throw new InvalidDataException($"{EventsFileName} must hold an array of event entries");
        document["event"] = events;
        return document.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    string Substitute(string text, string baseUrl)
    {
        var manifest = FilesManifest.Read(folder.Root);
        if (filesUrl != null) text = text.Replace(BasePlaceholder + "/files/", filesUrl.TrimEnd('/') + "/", StringComparison.Ordinal);
        text = SizePlaceholder.Replace(text.Replace(BasePlaceholder, baseUrl, StringComparison.Ordinal), m =>
            (manifest.TryGet(m.Groups[1].Value, out var size, out _) ? size
                : files.Resolve(m.Groups[1].Value) is { } path ? new FileInfo(path).Length : 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return ChecksumPlaceholder.Replace(text, m => manifest.TryGet(m.Groups[1].Value, out _, out var token) ? token
            : files.Resolve(m.Groups[1].Value) is { } path ? FileVersions.Of(path) : "missing");
    }
}
