using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Soapwick.Backend.Http;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Messaging;

/// <summary>
/// The messaging service under /messaging/ and the dynamic links under /dl/. A device names itself only by its
/// token in "Authorization: Bearer", never in a path or query, so a token cannot reach a log line or another
/// device's topics: every call acts on the caller's own token.
/// </summary>
public static class MessagingEndpoints
{
    public const int MaxWaitSeconds = 60;
    const int MaxBatch = 100;

    static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <param name="gate">At most its count of store calls of long polls and token checks at once, per server;
    /// the others wait without a thread.</param>
    public static void Map(WebApplication app, MessagingService? service, IBackendStore devices, long maxBody, ILogger log, SemaphoreSlim gate)
    {
        if (service == null)
        {
            app.Map("/messaging/{**rest}", () => Results.Text(Error("this store keeps no messaging data"), "application/json", statusCode: 503));
            return;
        }
        var store = service.Store;

        app.MapGet("/messaging/status", () => Json(new JsonObject { ["status"] = "available" }));

        app.MapPost("/messaging/token", async (HttpContext context) =>
        {
            var body = await ReadObjectAsync(context, maxBody);
            if (body.Error != null) return body.Error;
            var appId = Text(body.Json!, "app");
            if (appId.Length == 0) return Refuse(log, "token", 400, "\"app\" is missing");
            var token = MessagingTokens.NewToken();
            long id = await store.AddTokenAsync(MessagingTokens.Hash(token), appId, context.RequestAborted);
            log.LogInformation("messaging: new token #{Id} for app {App}", id, appId);
            return Json(new JsonObject { ["token"] = token });
        });

        app.MapPost("/messaging/token/check", async (HttpContext context) =>
            await AuthenticateAsync(context, store, gate) is { } caller ? Json(new JsonObject { ["valid"] = true, ["app"] = caller.AppId }) : Unauthorized());

        app.MapGet("/messaging/topics", async (HttpContext context) =>
        {
            if (await AuthenticateAsync(context, store, gate) is not { } caller) return Unauthorized();
            var topics = await store.ReadTopicsAsync(caller.Id, context.RequestAborted);
            return Json(new JsonObject { ["topics"] = new JsonArray(topics.Select(t => (JsonNode)t).ToArray()) });
        });

        foreach (var subscribe in new[] { true, false })
        {
            var action = subscribe ? "subscribe" : "unsubscribe";
            app.MapPost("/messaging/topics/" + action, async (HttpContext context) =>
            {
                if (await AuthenticateAsync(context, store, gate) is not { } caller) return Unauthorized();
                var body = await ReadObjectAsync(context, maxBody);
                if (body.Error != null) return body.Error;
                var topic = Text(body.Json!, "topic");
                if (!MessagingTokens.IsValidTopic(topic)) return Refuse(log, action, 400, "not a topic name");
                bool changed = subscribe
                    ? await store.SubscribeAsync(caller.Id, topic, context.RequestAborted)
                    : await store.UnsubscribeAsync(caller.Id, topic, context.RequestAborted);
                if (changed) log.LogInformation("messaging: token #{Id} {Action}d {Topic}", caller.Id, action, topic);
                return Json(new JsonObject { ["topic"] = topic, ["changed"] = changed });
            });
        }

        // Long poll: answers at once with what waits for the caller after its cursor, else when something arrives or
        // the wait is over (an empty list). Asking with after=N confirms everything up to N as delivered.
        app.MapGet("/messaging/messages", async (long? after, int? wait, HttpContext context) =>
        {
            if (await AuthenticateAsync(context, store, gate) is not { } caller) return Unauthorized();
            var ct = context.RequestAborted;
            var cursor = Math.Max(0, after ?? 0);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Clamp(wait ?? 0, 0, MaxWaitSeconds));
            // Held before the first read, so a message queued while it reads wakes it.
            using var held = service.Wake.Hold(caller.Id);
            for (bool first = true; ; first = false)
            {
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
                if (rows.Count > 0 || left <= TimeSpan.Zero) return Json(Messages(rows));
                if (service.Wake.Reread is { } reread && reread < left) left = reread;
                try { await Task.WhenAny(next, Task.Delay(left, ct)); }
                catch (OperationCanceledException) { return Results.Empty; }
                if (ct.IsCancellationRequested) return Results.Empty;
            }
        });

        app.MapPost("/messaging/analytics", async (HttpContext context) =>
        {
            var caller = await AuthenticateAsync(context, store, gate);
            var body = await ReadObjectAsync(context, maxBody);
            if (body.Error != null) return body.Error;
            var json = body.Json!;
            var name = Text(json, "name");
            var appId = caller?.AppId ?? Text(json, "app");
            if (name.Length == 0 || appId.Length == 0) return Refuse(log, "analytics", 400, "\"name\" and \"app\" are required");
            var parameters = json["params"] as JsonObject ?? new JsonObject();
            await store.AddAnalyticsEventAsync(new AnalyticsEvent(appId, caller?.Id, name, parameters.ToJsonString(Relaxed)), context.RequestAborted);
            log.LogInformation("analytics: {Name} from app {App}", name, appId);
            return Json(new JsonObject { ["result"] = "ok" });
        });

        // A browser following a dynamic link is sent on into the app with the link itself ("quillon-30://dl/<code>"),
        // which the desktop's link handler gives the program and its messaging client resolves into the dynamic-link
        // event, as a phone's messaging client does with the link that opened the app; the client asks for JSON.
        app.MapGet("/dl/{code}", async (string code, HttpContext context) =>
        {
            var link = MessagingTokens.IsValidLinkCode(code) ? await store.FindDynamicLinkAsync(code, context.RequestAborted) : null;
            if (link == null) return Results.NotFound();
            log.LogInformation("dynamic link {Code} opened", code);
            bool wantsJson = context.Request.Headers.Accept.Any(a => a != null && a.Contains("application/json", StringComparison.OrdinalIgnoreCase));
            return wantsJson ? Json(new JsonObject { ["link"] = link, ["code"] = code })
                : Results.Redirect(MessagingService.AppScheme + "://" + MessagingService.AppLinkHost + "/" + code);
        });

        app.MapGet("/collected/topics", async (int? limit, HttpContext context) =>
        {
            var ct = context.RequestAborted;
            var subscriptions = await store.ReadSubscriptionsAsync(Math.Clamp(limit ?? 100, 0, 1000), ct);
            var byHash = (await devices.ReadDevicesAsync(1000, ct)).Where(d => d.Record.DeviceToken.Length > 0)
                .GroupBy(d => MessagingTokens.Hash(d.Record.DeviceToken)).ToDictionary(g => g.Key, g => g.First());
            return Json(new JsonObject
            {
                ["tokens"] = new JsonArray(subscriptions.Select(s => (JsonNode)new JsonObject
                {
                    ["token_id"] = s.TokenId, ["app"] = s.AppId, ["created"] = s.Created.ToString("O"),
                    ["deviceuid"] = byHash.TryGetValue(s.TokenHash, out var d) ? d.Record.DeviceUid : null,
                    ["topics"] = new JsonArray(s.Topics.Select(t => (JsonNode)t).ToArray()),
                }).ToArray()),
            });
        });

        app.MapGet("/collected/analytics", async (int? limit, HttpContext context) =>
        {
            var rows = await store.ReadAnalyticsEventsAsync(Math.Clamp(limit ?? 100, 0, 1000), context.RequestAborted);
            return Json(new JsonObject
            {
                ["events"] = new JsonArray(rows.Select(r => (JsonNode)new JsonObject
                {
                    ["id"] = r.Id, ["received_at"] = r.ReceivedAt.ToString("O"), ["app"] = r.Event.AppId,
                    ["token_id"] = r.Event.TokenId, ["name"] = r.Event.Name, ["params"] = JsonNode.Parse(r.Event.ParamsJson),
                }).ToArray()),
            });
        });
    }

    static JsonObject Messages(IReadOnlyList<StoredMessage> rows) => new()
    {
        ["messages"] = new JsonArray(rows.Select(r => (JsonNode)new JsonObject
        {
            ["id"] = r.Id, ["from"] = r.Message.From, ["title"] = r.Message.Title, ["body"] = r.Message.Body,
            ["data"] = JsonNode.Parse(r.Message.DataJson), ["sent_at"] = r.SentAt.ToString("O"),
        }).ToArray()),
    };

    static async Task<MessagingToken?> AuthenticateAsync(HttpContext context, IMessagingStore store, SemaphoreSlim gate)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[scheme.Length..].Trim();
        if (token.Length == 0 || token.Length > 200) return null;
        await gate.WaitAsync(context.RequestAborted);
        try { return await store.FindTokenAsync(MessagingTokens.Hash(token), context.RequestAborted); }
        finally { gate.Release(); }
    }

    static async Task<(JsonObject? Json, IResult? Error)> ReadObjectAsync(HttpContext context, long maxBody)
    {
        var body = await BodyReader.ReadAsync(context.Request, maxBody, context.RequestAborted);
        if (body.Body == null) return (null, Results.Text(Error("body too large"), "application/json", statusCode: body.Status));
        if (body.Body.Length == 0) return (new JsonObject(), null);
        try
        {
            // A member named twice is refused like any other malformed body.
            if (JsonNode.Parse(body.Body, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) is JsonObject o) return (o, null);
        }
        catch (JsonException) { }
        return (null, Results.Text(Error("the body is not a JSON object"), "application/json", statusCode: 400));
    }

    static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";

    static IResult Unauthorized() => Results.Text(Error("unknown or missing device token"), "application/json", statusCode: 401);

    static IResult Refuse(ILogger log, string where, int status, string reason)
    {
        log.LogWarning("messaging {Where}: refused ({Status}): {Reason}", where, status, reason);
        return Results.Text(Error(reason), "application/json", statusCode: status);
    }

    static string Error(string reason) => new JsonObject { ["error"] = reason }.ToJsonString();

    static IResult Json(JsonNode node) => Results.Text(node.ToJsonString(Relaxed), "application/json; charset=utf-8");
}
