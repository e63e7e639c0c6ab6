/*
 * Builds one HTML page per request from two sources: event counts from the store and the popup
 * entries in the events document. ShowAsync gathers both, then passes them to Render, which reads
 * nothing itself and only builds text. A document that is not a JSON array becomes an error line
 * on the page, so the counts still show. A failure of the store is not caught here and ends the
 * request.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Soapwick.Backend.Documents;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Operator;

/// <summary>
/// The operator's read-only page: <c>/operator/</c> lists the usage events received per name and day
/// and the event popup entries now served.
/// Every value is HTML-encoded; the operator page answers the operator only (<see cref="OperatorAccess"/>).
/// </summary>
public static class OperatorPage
{
    /// <summary>
    /// Must stay under one of OperatorAccess.Prefixes, now "/operator": that check picks the
    /// requests it guards by how their path starts.
    /// </summary>
    public const string Path = "/operator/";
    /// <summary>The days of events counted, today's included: the store counts them.</summary>
    public const int CountedDays = 31;

    public static void Map(WebApplication app) => app.MapGet(Path, ShowAsync);

    static async Task<ContentHttpResult> ShowAsync(HttpContext context, DocumentFolder documents, IBackendStore store)
    {
        var baseUrl = $"http://127.0.0.1:{context.Connection.LocalPort.ToString(CultureInfo.InvariantCulture)}";
        // Today is one of the days, hence 1 - 31 = -30: on 31 January counting starts at 1 January
        // 00:00 UTC.
        var since = new DateTimeOffset(DateTime.UtcNow.Date.AddDays(1 - CountedDays), TimeSpan.Zero);
        var events = await store.CountEventsAsync(since, context.RequestAborted);
        JsonArray? entries = null;
        string? entriesError = null;
        try
        {
            var text = await documents.ReadAsync(DocumentFolder.EventsFileName, baseUrl, context.RequestAborted);
            // No document leaves both variables null and the table empty; an array gives rows;
            // other JSON, such as an object or the literal null, sets the error below.
            entries = text == null ? null : JsonNode.Parse(text) as JsonArray;
            if (text != null && entries == null) entriesError = DocumentFolder.EventsFileName + " is not an array";
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            entriesError = ex.Message;
        }
        return TypedResults.Content(Render(events, entries, entriesError), "text/html; charset=utf-8");
    }

    static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    static string Render(IReadOnlyList<EventCount> events, JsonArray? entries, string? entriesError)
    {
        var html = new StringBuilder();
        html.Append("""
            <!doctype html><html lang="en"><head><meta charset="utf-8"><title>Soapwick services: operator</title>
            <style>
            body{font-family:sans-serif;margin:2em;background:#f6fbff;color:#123}
            h1{color:#2c7fb8} table{border-collapse:collapse;margin:0 0 2em 0} td,th{border:1px solid #9cc;padding:4px 10px;text-align:left}
            th{background:#d8eefc} td.n{text-align:right} .muted{color:#678}
            </style></head><body><h1>Soapwick services</h1>
            """);

        html.Append("<h2 id=\"events\">Usage events received</h2>");
        html.Append(CultureInfo.InvariantCulture,
            $"<p class=\"muted\">{events.Sum(e => e.Count)} events of the last {CountedDays} days counted by the day they arrived (UTC).</p>");
        html.Append("<table id=\"event-counts\"><tr><th>event</th><th>day</th><th>count</th><th>devices</th></tr>");
        // Ordinal sorting keeps the row order the same whatever the server's culture or the order
        // the store returns.
        foreach (var g in events.OrderBy(e => e.Event, StringComparer.Ordinal).ThenBy(e => e.Day, StringComparer.Ordinal))
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{E(g.Event)}</td><td>{g.Day}</td><td class=\"n\">{g.Count}</td><td class=\"n\">{g.Devices}</td></tr>");
        html.Append("</table>");

        html.Append("<h2 id=\"popups\">Event popup entries served</h2>");
        if (entriesError != null) html.Append("<p><b>").Append(E(DocumentFolder.EventsFileName)).Append(" cannot be served: ").Append(E(entriesError)).Append("</b></p>");
        html.Append("<table id=\"event-entries\"><tr><th>event_id</th><th>kind</th><th>window</th><th>expose</th><th>languages</th><th>condition</th><th>url</th></tr>");
        // With no document or a failed one there is nothing to loop over, so the table keeps only
        // its header.
        foreach (var entry in entries ?? [])
        {
            if (entry is not JsonObject e) continue;
            // A string comes out without its quotes, an object or array as JSON text, and a
            // missing field as an empty cell.
            string Text(JsonNode? n) => n switch { null => "", JsonValue v => v.ToString(), _ => n.ToJsonString() };
            var expose = e["expose"] is JsonObject x ? $"{Text(x["type"])} {Text(x["value"])}" : "(none)";
            // An array ["en","de"] shows as "en, de"; a missing field or another kind of value
            // shows as "every language".
            var languages = e["language"] is JsonArray l ? string.Join(", ", l.Select(Text)) : "every language";
            // The cells follow the order of the header row above, so a column must be added or
            // moved in both places.
            html.Append("<tr><td>").Append(E(Text(e["event_id"]))).Append("</td><td>").Append(E(Text(e["dialog"]?["type"])))
                .Append("</td><td>").Append(E(Text(e["start_date"]))).Append(" – ").Append(E(Text(e["end_date"])))
                .Append("</td><td>").Append(E(expose)).Append("</td><td>").Append(E(languages))
                .Append("</td><td>").Append(E(Text(e["condition"]))).Append("</td><td>").Append(E(Text(e["url"]))).Append("</td></tr>");
        }
        html.Append("</table></body></html>");
        return html.ToString();
    }
}
