/*
 * Fetches the pages that the app would open in a browser from a real BackendServer and checks
 * their status, language and content. InitializeAsync starts the server on the repository's own
 * data and content, with its database in a temporary folder. The tests read addresses from the
 * build settings or the catalogue, Here moves those with the fixed address onto the running
 * server, and PageIn fetches them and insists on an HTML answer with status 200. A changed setting
 * or document can therefore break these tests without any change in code.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Quillon.Dev;
using Quillon.Util;
using Soapwick.Backend.Hosting;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.core.MainMenu;

/// <summary>Every page the app opens in the browser, as its build settings and the shipped services' documents
/// name it, is served by the local services in the device's language: none is a 404.</summary>
public sealed class OutsideLinkPagesTests : IAsyncLifetime
{
    const string BuiltFor = "http://127.0.0.1:5080";
    readonly string store = TempFolder.Create("soapwick-link-pages");
    BackendServer server = null!;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Port 0 lets the system choose a free port, so the address is known only after the start and
    /// has to be read from BaseUrl. The server field is null until this has run, which xUnit does
    /// before each test.
    /// </summary>
    public async Task InitializeAsync() => server = await BackendServer.StartAsync(new BackendOptions
    {
        Port = 0,
        DataFolder = Path.Combine(AppBoot.RepoRoot, "backend-data"),
        FilesFolder = Path.Combine(AppBoot.RepoRoot, "content", "backend"),
        DatabasePath = Path.Combine(store, "b.db"),
    }, logTo: NullLoggerProvider.Instance);

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The server goes before the folder is deleted, as its database file lies in there.
        await server.DisposeAsync();
        TempFolder.Delete(store);
    }

    static JsonObject BuildSettings => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(AppBoot.RepoContent, "QLSettingAppInfo.asset.json")))!;

    /// <summary>A URL of the build settings, on the test's services instead of the fixed port.</summary>
    string Here(string url)
    {
        // The prefix is checked before it is cut off by length; a setting with another host would
        // otherwise lose the wrong characters and give a misleading address.
        Assert.StartsWith(BuiltFor, url);
        return server.BaseUrl + url[BuiltFor.Length..];
    }

    async Task<string> PageIn(string url, string? browserLanguage = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Without a language argument no Accept-Language header is sent, so the page's language
        // can then only come from the address itself.
        if (browserLanguage != null) request.Headers.AcceptLanguage.ParseAdd(browserLanguage);
        using var answer = await http.SendAsync(request);
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{url}: {(int)answer.StatusCode}");
        Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// French stands for a device language without pages of its own, which falls back to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.Korean, "ko")]
    [InlineData(SystemLanguage.Spanish, "es")]
    [InlineData(SystemLanguage.Portuguese, "pt")]
    [InlineData(SystemLanguage.French, "en")]
    public async Task Each_sibling_app_button_of_the_main_menu_opens_that_apps_page_in_the_devices_language(SystemLanguage device, string pageLanguage)
    {
        var site = Here((string)BuildSettings["linkSiteBaseUrl"]!);
        var names = new Dictionary<string, string> { ["Kelp"] = "Kelp", ["Tulip"] = "Tulip", ["Comet"] = "Comet" };
        var korean = new Dictionary<string, string> { ["Kelp"] = "켈프", ["Tulip"] = "튤립", ["Comet"] = "코멧" };
        foreach (var app in names.Keys)
        {
            var html = await PageIn(site + MainScene.GetLinkPath(app, device));
            Assert.Contains($"<html lang=\"{pageLanguage}\">", html);
            Assert.Contains($"<h1>{(pageLanguage == "ko" ? korean[app] : names[app])}</h1>", html);
            // The page leads on to the app's store page, which answers too.
            var storeLink = System.Text.RegularExpressions.Regex.Match(html, "href=\"(/store/apps/details\\?[^\"]+)\"");
            Assert.True(storeLink.Success, html);
            // The link is taken from HTML source, where an ampersand is written as an entity, so
            // it is decoded before it is requested.
            await PageIn(server.BaseUrl + WebUtility.HtmlDecode(storeLink.Groups[1].Value));
        }
    }

    [Fact]
    public async Task The_makers_web_page_and_every_store_page_the_more_apps_page_opens_answer_in_the_browsers_language()
    {
        Assert.Contains("<html lang=\"ko\">", await PageIn(Here((string)BuildSettings["webLinkUrl"]!), "ko-KR,ko;q=0.9"));

        var details = Here((string)BuildSettings["storeDetailsUrl"]!);
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(AppBoot.RepoRoot, "backend-data", "moreapps", "catalogue.json")))!;
        var storeIds = catalogue["linkinfo"]!.AsArray().Select(l => (string)l!["store_id"]!).Distinct().ToList();
        // An empty catalogue would let the loop below pass without checking a single page.
        Assert.NotEmpty(storeIds);
        foreach (var id in storeIds)
        {
            var html = await PageIn(details + "?id=" + Uri.EscapeDataString(id), "es-ES,es;q=0.9");
            Assert.Contains("<html lang=\"es\">", html);
            Assert.Contains("Pregunta a una persona adulta", html);
        }
        // An address of the link site that is no app's is not a page.
        using var missing = await http.GetAsync(Here((string)BuildSettings["linkSiteBaseUrl"]!) + "99999/99/");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }
}
