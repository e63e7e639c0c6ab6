/*
 * Turns two JSON files in the data folder into HTML pages, with one route for the licence list and
 * one for the other pages, looked up by id. Each handler reads its file, picks a language, encodes
 * the texts into a body and passes the rendered page to AccountEndpoints.Page. Texts missing in
 * the picked language fall back to English. An unknown page or a missing file answers 404, while
 * malformed JSON throws.
 */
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
/// The short-link pages the app opens in the browser: privacy policy <c>/L/9397/</c>, terms of service
/// <c>/L/9401/</c>, app terms <c>/L/9403/</c>, the maker's web page <c>/L/9486/</c> (texts in
/// <c>pages/pages.json</c>) and the open-source licences <c>/L/licenses/android/</c> and <c>/L/licenses/ios/</c>
/// (<c>pages/licenses.json</c>), in the asked or the browser's language.
/// </summary>
public static class PolicyPages
{
    public const string PagesFile = "pages/pages.json";
    public const string LicensesFile = "pages/licenses.json";

    public static void Map(WebApplication app, string dataFolder)
    {
        app.MapGet("/L/licenses/{platform}/", Results<ContentHttpResult, NotFound> (string platform, string? lang, HttpContext context) =>
        {
            // The platform only decides between a page and 404; both names show the same list. The
            // match is case-sensitive, so "Android" is not found.
            if (platform is not ("android" or "ios")) return TypedResults.NotFound();
            var doc = Read(dataFolder, LicensesFile);
            if (doc == null) return TypedResults.NotFound();
            var language = AccountTexts.Pick(lang, context.Request.Headers.AcceptLanguage);
            var body = new StringBuilder("<p>").Append(E(Localised(doc["intro"], language))).Append("</p><table><thead><tr>")
                .Append("<th>Software</th><th>Licence</th><th>Use</th></tr></thead><tbody>");
            foreach (var p in doc["packages"]?.AsArray() ?? [])
                body.Append("<tr><td><a href=\"").Append(E((string?)p?["url"])).Append("\">").Append(E((string?)p?["name"])).Append("</a></td><td>")
                    .Append(E((string?)p?["license"])).Append("</td><td>").Append(E((string?)p?["use"])).Append("</td></tr>");
            body.Append("</tbody></table>");
            return AccountEndpoints.Page(context, Render(language, Localised(doc["title"], language), body.ToString()));
        });

        app.MapGet("/L/{id}/", Results<ContentHttpResult, NotFound> (string id, string? lang, HttpContext context) =>
        {
            // The id is used as a property name in the JSON, not as part of a file path. An entry
            // that is not an object gives 404 like an unknown id.
            if (Read(dataFolder, PagesFile)?[id] is not JsonObject page) return TypedResults.NotFound();
            var language = AccountTexts.Pick(lang, context.Request.Headers.AcceptLanguage);
            var body = new StringBuilder();
            // Without an array for the language or for "en" the page has a title and no
            // paragraphs.
            var paragraphs = page["body"]?[language] as JsonArray ?? page["body"]?["en"] as JsonArray ?? [];
            foreach (var p in paragraphs) body.Append("<p>").Append(E((string?)p)).Append("</p>");
            return AccountEndpoints.Page(context, Render(language, Localised(page["title"], language), body.ToString()));
        });
    }

    /// <summary>
    /// With {"en":"Terms"} and "de" this gives "Terms". A value that is present must be a JSON
    /// string, as the cast throws on a number.
    /// </summary>
    static string Localised(JsonNode? texts, string lang) => (string?)texts?[lang] ?? (string?)texts?["en"] ?? "";

    // Read on each request, so the operator's edits show at once.
    static JsonObject? Read(string dataFolder, string relative)
    {
        var path = Path.Combine(dataFolder, relative);
        if (!File.Exists(path)) return null;
        // A root that is not an object gives null, and so 404 like a missing file; a syntax error
        // throws with the file's relative name in front.
        try { return JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8)) as JsonObject; }
        catch (JsonException ex) { throw new InvalidDataException($"{relative}: {ex.Message}", ex); }
    }
}
