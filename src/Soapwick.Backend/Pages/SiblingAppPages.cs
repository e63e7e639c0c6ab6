using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Soapwick.Backend.Account;
using static Soapwick.Backend.Account.HtmlPage;

namespace Soapwick.Backend.Pages;

/// <summary>
/// The maker's pages of its other apps (texts in <c>pages/apps.json</c>): the link site's page of each sibling app,
/// <c>/links/CODE/NN/</c>, one address per language, which the main menu's sibling-app buttons open; and an app's
/// store page, <c>/store/apps/details?id=STORE_ID</c>, which the more-apps banners and event popups open, in the asked
/// or the browser's language.
/// </summary>
public static class SiblingAppPages
{
    public const string AppsFile = "pages/apps.json";

    public static void Map(WebApplication app, string dataFolder)
    {
        app.MapGet("/links/{code}/{number}/", Results<ContentHttpResult, NotFound> (string code, string number) =>
        {
            if (Read(dataFolder) is not { } doc) return TypedResults.NotFound();
            var path = code + "/" + number;
            foreach (var (_, entry) in Apps(doc))
            {
                // The address names the language: each language has its own.
                if (entry["links"] is not JsonObject links) continue;
                if (links.FirstOrDefault(l => (string?)l.Value == path) is { Key: { } language })
                    return TypedResults.Content(Render(doc, entry, language, withStoreLink: true), "text/html; charset=utf-8");
            }
            return TypedResults.NotFound();
        });

        app.MapGet("/store/apps/details", (string? id, string? lang, HttpContext context) =>
        {
            var language = AccountTexts.Pick(lang, context.Request.Headers.AcceptLanguage);
            var doc = Read(dataFolder) ?? [];
            var entry = Apps(doc).Select(a => a.Entry).FirstOrDefault(e => StoreIds(e).Contains(id ?? ""));
            if (entry != null) return TypedResults.Content(Render(doc, entry, language, withStoreLink: false), "text/html; charset=utf-8");
            // An app this folder has no page for still gets the store's page, named by its id.
            var title = string.IsNullOrEmpty(id) ? Text(doc, "unknown_app", language) : id;
            var body = "<p>" + E(Text(doc, "store_note", language)) + "</p>";
            return TypedResults.Content(HtmlPage.Render(language, title, body), "text/html; charset=utf-8");
        });
    }

    static string Render(JsonObject doc, JsonObject entry, string language, bool withStoreLink)
    {
        var body = new StringBuilder();
        foreach (var p in Localised(entry["about"], language) as JsonArray ?? []) body.Append("<p>").Append(E((string?)p)).Append("</p>");
        if (withStoreLink && StoreIds(entry).FirstOrDefault() is { } storeId)
            body.Append("<p><a href=\"/store/apps/details?id=").Append(E(Uri.EscapeDataString(storeId))).Append("&amp;lang=").Append(E(language))
                .Append("\">").Append(E(Text(doc, "store_link", language))).Append("</a></p>");
        else if (!withStoreLink)
            body.Append("<p>").Append(E(Text(doc, "store_note", language))).Append("</p>");
        return HtmlPage.Render(language, (string?)Localised(entry["name"], language) ?? "", body.ToString());
    }

    static IEnumerable<(string Name, JsonObject Entry)> Apps(JsonObject doc) =>
        (doc["apps"] as JsonObject ?? []).Where(a => a.Value is JsonObject).Select(a => (a.Key, (JsonObject)a.Value!));

    static IEnumerable<string> StoreIds(JsonObject entry) =>
        (entry["store_id"] as JsonArray ?? []).Select(s => (string?)s).OfType<string>();

    static JsonNode? Localised(JsonNode? texts, string language) => texts?[language] ?? texts?["en"];

    static string Text(JsonObject doc, string key, string language) => (string?)Localised(doc["texts"]?[key], language) ?? "";

    // Read on each request, so the operator's edits show at once.
    static JsonObject? Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder, AppsFile);
        if (!File.Exists(path)) return null;
        try { return JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8)) as JsonObject; }
        catch (JsonException ex) { throw new InvalidDataException($"{AppsFile}: {ex.Message}", ex); }
    }
}
