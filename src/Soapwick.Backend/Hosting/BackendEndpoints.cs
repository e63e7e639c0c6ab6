/*
 * Maps the HTTP paths to handlers that get the store, options and folders from the service
 * container. The two POST handlers share one course: read the body up to the configured size,
 * parse it, then either refuse with a logged reason or store it and answer with JSON. The GET
 * handlers serve files, stored rows or operator documents, and turn a missing file or document
 * into 404. No request state is kept here; what has to last goes through IBackendStore.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Soapwick.Backend.Collection;
using Soapwick.Backend.Documents;
using Soapwick.Backend.Files;
using Soapwick.Backend.Http;
using Soapwick.Backend.Push;
using Soapwick.Backend.Store;
using static Soapwick.Backend.Http.JsonAnswers;

namespace Soapwick.Backend.Hosting;

/// <summary>The paths the app requests, and two read-only listings for the operator.</summary>
static class BackendEndpoints
{
    /// <summary>
    /// Serves both as the route and as the label of refusals in the log, so the two stay the same.
    /// </summary>
    public const string EventLogPath = "/q.php";
    public const int MaxListed = 1000;

    // A downloader may ask for a file's length before fetching it.
    static readonly string[] GetAndHead = [HttpMethods.Get, HttpMethods.Head];

    /// <summary>
    /// Shared by all requests and only read after it is made.
    /// </summary>
    static readonly FileExtensionContentTypeProvider ContentTypes = new();

    /// <summary>
    /// The order of these calls does not decide which handler wins: routing prefers literal
    /// segments to a catch-all, so /files/a.png reaches ServeFile although the last pattern matches
    /// it too.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost(EventLogPath, CollectEventLogAsync);
        app.MapPost("/push/{appId}/subscribe/{**rest}", RegisterDeviceAsync);
        app.MapMethods("/files/{**path}", GetAndHead, ServeFile);

        var collected = app.MapGroup("/collected");
        collected.MapGet("/events", ListEventsAsync);
        collected.MapGet("/devices", ListDevicesAsync);

        // Everything else GET is an operator document: version documents, CDN list, more-apps catalogue.
        app.MapMethods("/{**path}", GetAndHead, ServeDocumentAsync);
    }

    /// <summary>Event-log collection: the answer's body is not read by the app, only its status (200 = kept).</summary>
    static async Task<ContentHttpResult> CollectEventLogAsync(HttpRequest request, IBackendStore store, IOptions<BackendOptions> options, ILogger log,
        CancellationToken ct)
    {
        var body = await BodyReader.ReadAsync(request, options.Value.MaxBodyBytes, ct);
        if (body.Body == null) return Refuse(log, EventLogPath, body.Status, "body too large");
        var batch = EventLogForm.Parse(body.Body, out var error);
        if (batch == null) return Refuse(log, EventLogPath, 400, error);
        // The store returns how many entries were new, and the rest count as repeats: 5 sent and 3
        // stored gives 2 repeated. A batch sent again in full is still answered with 200, so the
        // sender can count it as kept.
        int stored = await store.AddEventLogsAsync(batch.Source, batch.Entries, ct);
        int repeated = batch.Entries.Count - stored;
        log.LogInformation("event log: {Count} events from app {AppId} {AppVer}, {Repeated} already kept", stored, batch.Source.AppId, batch.Source.AppVer, repeated);
        return Json(new EventLogKept("ok", stored, repeated), BackendJson.Relaxed.EventLogKept);
    }

    /// <summary>Push registration: &lt;push base&gt;/&lt;app id&gt;/subscribe/, the record's "appname" being that id.</summary>
    static async Task<Results<ContentHttpResult, NotFound>> RegisterDeviceAsync(string appId, string? rest, HttpContext context, IBackendStore store,
        IOptions<BackendOptions> options, ILogger log)
    {
        const string where = "push subscribe";
        var ct = context.RequestAborted;
        // The catch-all in the route lets the path end with or without a slash; anything after
        // that, as in /push/30/subscribe/x, is no known path.
        if (!string.IsNullOrEmpty(rest)) return TypedResults.NotFound();
        var body = await BodyReader.ReadAsync(context.Request, options.Value.MaxBodyBytes, ct);
        if (body.Body == null) return Refuse(log, where, body.Status, "body too large");
        var record = DeviceRecordJson.Parse(body.Body, out var error);
        if (record == null) return Refuse(log, where, 400, error);
        // The lookup and the registration below go by the record's app name, so a record that
        // names another app than its path must stop here. The comparison is exact: "030" is not
        // "30".
        if (record.AppName != appId) return Refuse(log, where, 400, "\"appname\" differs from the app id of the path");
        // A device id is no secret (it is in every event log): a known device's token changes only for a caller that
        // shows the token it had, or anyone could have another device's messages sent to them.
        if (await store.FindDeviceAsync(record.AppName, record.DeviceUid, ct) is { } known
            && known.Record.DeviceToken.Length > 0 && known.Record.DeviceToken != record.DeviceToken
            && !HoldsToken(context.Request, known.Record.DeviceToken))
        {
            // Reached only when a stored, non-empty token would be replaced without proof. With
            // "A" stored, sending "A" again passes, sending "B" needs "A" in the header, and a
            // device stored without a token may add its first one freely.
            context.Response.Headers.WWWAuthenticate = "Bearer realm=\"push\"";
            return Refuse(log, where, 401, "a known device's token changes only with the old token as \"Authorization: Bearer\"");
        }
        bool isNew = await store.RegisterDeviceAsync(record, ct);
        // The line names the app, model and locale but leaves out the token and the device id.
        log.LogInformation("push: {Which} device of app {AppId} ({Model}, {Language}-{Country})",
            isNew ? "new" : "known", record.AppName, record.DeviceModel, record.Language, record.Country);
        return Json(new DeviceRegistered("ok", isNew), BackendJson.Relaxed.DeviceRegistered);
    }

    static Results<PhysicalFileHttpResult, NotFound> ServeFile(string? path, ServedFolder files)
    {
        var full = files.Resolve(path);
        if (full == null) return TypedResults.NotFound();
        // An extension the table does not know is sent as plain bytes instead of being refused.
        if (!ContentTypes.TryGetContentType(full, out var type)) type = "application/octet-stream";
        // Range requests let a broken download go on where it stopped: "bytes=1000-" is answered
        // with 206 and the rest of the file.
        return TypedResults.PhysicalFile(full, type, enableRangeProcessing: true);
    }

    static async Task<ContentHttpResult> ListEventsAsync(int? limit, IBackendStore store, CancellationToken ct)
    {
        var rows = await store.ReadEventLogsAsync(Limit(limit), ct);
        return Json(new CollectedEvents([.. rows.Select(CollectedEvent.Of)]), BackendJson.Relaxed.CollectedEvents);
    }

    /// <summary>Tokens are not listed: this page is for seeing who registered, not for sending pushes.</summary>
    static async Task<ContentHttpResult> ListDevicesAsync(int? limit, IBackendStore store, CancellationToken ct)
    {
        var rows = await store.ReadDevicesAsync(Limit(limit), ct);
        return Json(new CollectedDevices([.. rows.Select(CollectedDevice.Of)]), BackendJson.Relaxed.CollectedDevices);
    }

    static async Task<Results<ContentHttpResult, NotFound, ProblemHttpResult>> ServeDocumentAsync(string? path, HttpContext context,
        DocumentFolder documents, ILogger log)
    {
        // The port is the one this connection came in on, so the address is right even when the
        // system chose the port.
        var baseUrl = $"http://127.0.0.1:{context.Connection.LocalPort.ToString(CultureInfo.InvariantCulture)}";
        string? text;
        // The bare path "/" gives null here and is asked for as an empty name. Only
        // InvalidDataException is handled: its message goes to the log and to the caller with
        // status 500, while other exceptions pass on.
        try { text = await documents.ReadAsync(path ?? "", baseUrl, context.RequestAborted); }
        catch (InvalidDataException ex)
        {
            log.LogError("document {Path}: {Message}", path, ex.Message);
            return TypedResults.Problem(ex.Message, statusCode: 500);
        }
        return text == null ? TypedResults.NotFound() : TypedResults.Text(text, ContentType);
    }

    /// <summary>
    /// The scheme may be in any case, the token must match byte for byte. A missing header reads as
    /// empty text and fails the prefix test; 7 is the length of "Bearer ". The comparison takes the
    /// same time wherever equally long tokens differ, so timing does not show how much of a guess
    /// was right.
    /// </summary>
    static bool HoldsToken(HttpRequest request, string token)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return false;
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(header[7..].Trim()), System.Text.Encoding.UTF8.GetBytes(token));
    }

    /// <summary>
    /// No limit asked gives 100, -5 gives 0 and 5000 gives 1000.
    /// </summary>
    static int Limit(int? asked) => Math.Clamp(asked ?? 100, 0, MaxListed);

    /// <summary>
    /// Logs and answers with the same status and reason. The caller reads the reason, so it must
    /// not contain a stored token or other secret.
    /// </summary>
    static ContentHttpResult Refuse(ILogger log, string where, int status, string reason)
    {
        log.LogWarning("{Where}: refused ({Status}): {Reason}", where, status, reason);
        return Error(reason, status);
    }
}
