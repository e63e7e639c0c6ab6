/*
 * Maps HTTP routes onto `MessagingService` and its store: token issue, topic changes, long-polled
 * messages, analytics, dynamic links and two listings under /collected. `Map` runs once at startup
 * and chooses between the full set of routes and a single 503 answer. Handlers that know a caller
 * go through `AuthenticateAsync`, which turns the bearer token into a stored row, and those with a
 * body then read it through `ReadObjectAsync`. Token lookups and message reads share one
 * `StoreCallGate`, taken for a single store call at a time and released before any waiting.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Soapwick.Backend.Hosting;
using Soapwick.Backend.Http;
using Soapwick.Backend.Store;
using static Soapwick.Backend.Http.JsonAnswers;

namespace Soapwick.Backend.Messaging;

/// <summary>
/// The messaging service under /messaging/ and the dynamic links under /dl/. A device names itself only by its
/// token in "Authorization: Bearer", never in a path or query, so a token cannot reach a log line or another
/// device's topics: every call acts on the caller's own token.
/// </summary>
public static class MessagingEndpoints
{
    /// <summary>
    /// Upper bound on a poll's wait: wait=300 is held for 60 seconds at most.
    /// </summary>
    public const int MaxWaitSeconds = 60;
    const int MaxBatch = 100;

    public static void Map(WebApplication app)
    {
        var messaging = app.MapGroup("/messaging");
        // `AddBackend` registers the service, its wake and the call gate together, only for a
        // store that is an `IMessagingStore`. One missing service therefore means the handlers
        // below could not get their parameters either.
        if (app.Services.GetService<MessagingService>() == null)
        {
            // The catch-all takes every method and path under /messaging, so a client gets a clear
            // 503 there. The /dl and /collected routes below are not mapped in this case.
            messaging.Map("/{**rest}", () => Error("this store keeps no messaging data", 503));
            return;
        }
        messaging.MapGet("/status", () => Json(new MessagingStatus("available"), BackendJson.Relaxed.MessagingStatus));
        messaging.MapPost("/token", NewTokenAsync);
        messaging.MapPost("/token/check", CheckTokenAsync);
        messaging.MapGet("/topics", TopicsAsync);
        messaging.MapPost("/topics/subscribe", Task<ContentHttpResult> (HttpContext context, MessagingService service, StoreCallGate gate, IOptions<BackendOptions> options, ILogger log) =>
            ChangeTopicAsync(true, context, service, gate, options, log));
        messaging.MapPost("/topics/unsubscribe", Task<ContentHttpResult> (HttpContext context, MessagingService service, StoreCallGate gate, IOptions<BackendOptions> options, ILogger log) =>
            ChangeTopicAsync(false, context, service, gate, options, log));
        messaging.MapGet("/messages", MessagesAsync);
        messaging.MapPost("/analytics", AnalyticsAsync);

        app.MapGet("/dl/{code}", DynamicLinkAsync);

        var collected = app.MapGroup("/collected");
        collected.MapGet("/topics", ListTokensAsync);
        collected.MapGet("/analytics", ListAnalyticsAsync);
    }

    /// <summary>
    /// The answer is the one place the token itself appears: the store gets its hash and the log
    /// its number. A client that loses the token has to ask for a new one.
    /// </summary>
    static async Task<ContentHttpResult> NewTokenAsync(HttpContext context, MessagingService service, IOptions<BackendOptions> options, ILogger log)
    {
        var body = await ReadObjectAsync(context, options.Value.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        var appId = Text(body.Json!, "app");
        if (appId.Length == 0) return Refuse(log, "token", 400, "\"app\" is missing");
        var token = MessagingTokens.NewToken();
        long id = await service.Store.AddTokenAsync(MessagingTokens.Hash(token), appId, context.RequestAborted);
        log.LogInformation("messaging: new token #{Id} for app {App}", id, appId);
        return Json(new NewToken(token), BackendJson.Relaxed.NewToken);
    }

    static async Task<ContentHttpResult> CheckTokenAsync(HttpContext context, MessagingService service, StoreCallGate gate) =>
        await AuthenticateAsync(context, service.Store, gate) is { } caller ? Json(new TokenValid(true, caller.AppId), BackendJson.Relaxed.TokenValid) : Unauthorized();

    static async Task<ContentHttpResult> TopicsAsync(HttpContext context, MessagingService service, StoreCallGate gate)
    {
        if (await AuthenticateAsync(context, service.Store, gate) is not { } caller) return Unauthorized();
        var topics = await service.Store.ReadTopicsAsync(caller.Id, context.RequestAborted);
        return Json(new TopicList(topics), BackendJson.Relaxed.TopicList);
    }

    /// <summary>
    /// The caller is checked before the body is read, so a request without a known token costs no
    /// body read. A missing or non-string "topic" arrives as empty text and is left to
    /// `IsValidTopic` to judge.
    /// </summary>
    static async Task<ContentHttpResult> ChangeTopicAsync(bool subscribe, HttpContext context, MessagingService service, StoreCallGate gate,
        IOptions<BackendOptions> options, ILogger log)
    {
        var action = subscribe ? "subscribe" : "unsubscribe";
        var store = service.Store;
        if (await AuthenticateAsync(context, store, gate) is not { } caller) return Unauthorized();
        var body = await ReadObjectAsync(context, options.Value.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        var topic = Text(body.Json!, "topic");
        if (!MessagingTokens.IsValidTopic(topic)) return Refuse(log, action, 400, "not a topic name");
        bool changed = subscribe
            ? await store.SubscribeAsync(caller.Id, topic, context.RequestAborted)
            : await store.UnsubscribeAsync(caller.Id, topic, context.RequestAborted);
        // The template adds the "d": "subscribe" is logged as "subscribed". A request the store
        // reports as no change is answered with changed=false and not logged.
        if (changed) log.LogInformation("messaging: token #{Id} {Action}d {Topic}", caller.Id, action, topic);
        return Json(new TopicChange(topic, changed), BackendJson.Relaxed.TopicChange);
    }

    /// <summary>Long poll: answers at once with what waits for the caller after its cursor, else when something
    /// arrives or the wait is over (an empty list). Asking with after=N confirms everything up to N as delivered.</summary>
    static async Task<Results<ContentHttpResult, EmptyHttpResult>> MessagesAsync(long? after, int? wait, HttpContext context, MessagingService service,
        StoreCallGate gate)
    {
        var store = service.Store;
        if (await AuthenticateAsync(context, store, gate) is not { } caller) return Unauthorized();
        var ct = context.RequestAborted;
        // A missing or negative cursor counts as 0, so after=-5 reads like after=0.
        var cursor = Math.Max(0, after ?? 0);
        // Fixed once before the loop, so wakes and re-reads never extend the wait. Without a wait
        // parameter the deadline is already due, and the first read is answered whatever it finds.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Clamp(wait ?? 0, 0, MaxWaitSeconds));
        // Held before the first read, so a message queued while it reads wakes it.
        using var held = service.Wake.Hold(caller.Id);
        // The loop has no end condition: it is left by an answer, by the client going away or by
        // an exception.
        for (bool first = true; ; first = false)
        {
            // Taken before the read on each pass. Taken after it, a message queued between the
            // read and the wait could go unnoticed until the next re-read or the deadline.
            var next = held.Next;
            IReadOnlyList<StoredMessage> rows;
            // The SQLite store's calls block a thread each: a topic message wakes every poll at once, and without
            // this gate they would all hold threads of the pool while it grows.
            await gate.WaitAsync(ct);
            try
            {
                // Only the first read confirms; the reads a wake brings write nothing.
                rows = first ? await store.TakeMessagesAsync(caller.Id, cursor, MaxBatch, ct)
                    : await store.ReadMessagesAsync(caller.Id, cursor, MaxBatch, ct);
            }
            finally { gate.Release(); }
            var left = deadline - DateTime.UtcNow;
            if (rows.Count > 0 || left <= TimeSpan.Zero) return Json(MessageList.Of(rows), BackendJson.Relaxed.MessageList);
            // With a re-read of 1 second and 40 seconds left, the poll sleeps 1 second and reads
            // again; with 0.4 seconds left it sleeps 0.4. A null `Reread` leaves the whole
            // remaining time to the wake.
            if (service.Wake.Reread is { } reread && reread < left) left = reread;
            try { await Task.WhenAny(next, Task.Delay(left, ct)); }
            catch (OperationCanceledException) { return TypedResults.Empty; }
            // `Task.WhenAny` completes without throwing when the delay is cancelled, so a client
            // that has gone is noticed here, before another turn at the gate.
            if (ct.IsCancellationRequested) return TypedResults.Empty;
        }
    }

    /// <summary>
    /// The token is optional here: without a known one the event is kept with no token id and the
    /// body must name the app.
    /// </summary>
    static async Task<ContentHttpResult> AnalyticsAsync(HttpContext context, MessagingService service, StoreCallGate gate, IOptions<BackendOptions> options,
        ILogger log)
    {
        var caller = await AuthenticateAsync(context, service.Store, gate);
        var body = await ReadObjectAsync(context, options.Value.MaxBodyBytes);
        if (body.Error != null) return body.Error;
        var json = body.Json!;
        var name = Text(json, "name");
        // The token's app wins over the body's: a token of app A sent with "app": "B" is recorded
        // under A.
        var appId = caller?.AppId ?? Text(json, "app");
        if (name.Length == 0 || appId.Length == 0) return Refuse(log, "analytics", 400, "\"name\" and \"app\" are required");
        // Missing params, or params that are not an object, are stored as {}, so the listing can
        // parse the text back.
        var parameters = json["params"] as JsonObject ?? new JsonObject();
        await service.Store.AddAnalyticsEventAsync(new AnalyticsEvent(appId, caller?.Id, name, parameters.ToJsonString(BackendJson.Relaxed.Options)), context.RequestAborted);
        log.LogInformation("analytics: {Name} from app {App}", name, appId);
        return Json(ResultAnswer.Ok, BackendJson.Relaxed.ResultAnswer);
    }

    /// <summary>A browser following a dynamic link is sent on into the app with the link itself
    /// ("quillon-30://dl/&lt;code&gt;"), which the desktop's link handler gives the program and its messaging client
    /// resolves into the dynamic-link event, as a phone's messaging client does with the link that opened the app; the
    /// client asks for JSON.</summary>
    static async Task<Results<ContentHttpResult, RedirectHttpResult, NotFound>> DynamicLinkAsync(string code, HttpContext context, MessagingService service,
        ILogger log)
    {
        // A malformed code is not looked up, and gets the same 404 as an unknown one.
        var link = MessagingTokens.IsValidLinkCode(code) ? await service.Store.FindDynamicLinkAsync(code, context.RequestAborted) : null;
        if (link == null) return TypedResults.NotFound();
        log.LogInformation("dynamic link {Code} opened", code);
        bool wantsJson = context.Request.Headers.Accept.Any(a => a != null && a.Contains("application/json", StringComparison.OrdinalIgnoreCase));
        return wantsJson ? Json(new DynamicLinkAnswer(link, code), BackendJson.Relaxed.DynamicLinkAnswer)
            : TypedResults.Redirect(MessagingService.AppScheme + "://" + MessagingService.AppLinkHost + "/" + code);
    }

    /// <summary>Tokens by number, with the device id that registered each with the push service; never a token.</summary>
    static async Task<ContentHttpResult> ListTokensAsync(int? limit, MessagingService service, IBackendStore devices, CancellationToken ct)
    {
        // No limit means 100, 5000 becomes 1000 and -1 becomes 0.
        var subscriptions = await service.Store.ReadSubscriptionsAsync(Math.Clamp(limit ?? 100, 0, 1000), ct);
        // Devices hold the token and subscriptions its hash, so the device's token is hashed to
        // join them. Empty tokens are dropped, or they would all share one hash. Grouping keeps
        // the first device when several registered the same token, where `ToDictionary` alone
        // would throw on the repeated key. A token whose device is not among the 1000 read is
        // listed with a null device id.
        var byHash = (await devices.ReadDevicesAsync(1000, ct)).Where(d => d.Record.DeviceToken.Length > 0)
            .GroupBy(d => MessagingTokens.Hash(d.Record.DeviceToken)).ToDictionary(g => g.Key, g => g.First());
        var tokens = subscriptions.Select(s => new CollectedToken(s.TokenId, s.AppId, CollectedEvent.RoundTrip(s.Created),
            byHash.TryGetValue(s.TokenHash, out var d) ? d.Record.DeviceUid : null, s.Topics));
        return Json(new CollectedTokens([.. tokens]), BackendJson.Relaxed.CollectedTokens);
    }

    static async Task<ContentHttpResult> ListAnalyticsAsync(int? limit, MessagingService service, CancellationToken ct)
    {
        var rows = await service.Store.ReadAnalyticsEventsAsync(Math.Clamp(limit ?? 100, 0, 1000), ct);
        return Json(new CollectedAnalytics([.. rows.Select(CollectedAnalyticsEvent.Of)]), BackendJson.Relaxed.CollectedAnalytics);
    }

    /// <summary>
    /// Returns null for a missing, malformed, overlong or unknown token alike; the caller decides
    /// whether that is a 401.
    /// </summary>
    static async Task<MessagingToken?> AuthenticateAsync(HttpContext context, IMessagingStore store, SemaphoreSlim gate)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[scheme.Length..].Trim();
        if (token.Length == 0 || token.Length > 200) return null;
        // Waited for outside the try, so a cancelled wait does not release a slot it never took.
        await gate.WaitAsync(context.RequestAborted);
        try { return await store.FindTokenAsync(MessagingTokens.Hash(token), context.RequestAborted); }
        finally { gate.Release(); }
    }

    /// <summary>
    /// Exactly one of the two is non-null, which is why callers use `Json!` once `Error` is ruled
    /// out. An empty body counts as an empty object, so it is refused by the caller's check for the
    /// member it needs.
    /// </summary>
    static async Task<(JsonObject? Json, ContentHttpResult? Error)> ReadObjectAsync(HttpContext context, long maxBody)
    {
        var body = await BodyReader.ReadAsync(context.Request, maxBody, context.RequestAborted);
        // The status is the reader's own: 413 past the limit, or the one the server gave a request
        // it could not read.
        if (body.Body == null) return (null, Error("body too large", body.Status));
        if (body.Body.Length == 0) return (new JsonObject(), null);
        try
        {
            // A member named twice is refused like any other malformed body.
            if (JsonNode.Parse(body.Body, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) is JsonObject o) return (o, null);
        }
        catch (JsonException) { }
        // Also reached by valid JSON of another kind, such as [1] or null.
        return (null, Error("the body is not a JSON object", 400));
    }

    /// <summary>
    /// Missing, null and non-string members all become empty text: {"app": 5} reads as if "app"
    /// were absent.
    /// </summary>
    static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";

    static ContentHttpResult Unauthorized() => Error("unknown or missing device token", 401);

    /// <summary>
    /// Callers pass fixed reasons, so nothing the client sent reaches the log through here.
    /// </summary>
    static ContentHttpResult Refuse(ILogger log, string where, int status, string reason)
    {
        log.LogWarning("messaging {Where}: refused ({Status}): {Reason}", where, status, reason);
        return Error(reason, status);
    }
}
