/*
 * Starts the backend on the repository's real page data and checks the pages it serves, so a
 * missing translation or an unlisted package fails here. StartAsync combines those shared folders
 * with a database in a folder private to the test, which Dispose removes afterwards. The licence
 * test also reads the project files, to compare what is referenced with what the page names.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Soapwick.Backend.Hosting;

namespace Soapwick.Backend.Tests.Pages;

/// <summary>The policy, terms, web and licence pages of the shipped data folder.</summary>
public class PolicyPagesTests : IDisposable
{
    // This test's store, removed with it (each test left one behind in the shared temporary folder).
    readonly string root = Path.Combine(Path.GetTempPath(), "soapwick-backend-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A folder that was never created, or one with a file still in use, must not turn a passed
    /// test into a failed one, so both cases are ignored.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (Exception ex) when (ex is DirectoryNotFoundException or IOException) { }
    }

    static string RepositoryRoot() => Soapwick.TestSupport.RepositoryRoot.Find();

    /// <summary>
    /// The caller owns both results and has to dispose them.
    /// </summary>
    async Task<(BackendServer Server, HttpClient Http)> StartAsync()
    {
        var repo = RepositoryRoot();
        var server = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0,
            DataFolder = Path.Combine(repo, "backend-data"),
            FilesFolder = Path.Combine(repo, "content", "backend"),
            DatabasePath = Path.Combine(root, "b.db"),
        });
        return (server, new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(20) });
    }

    /// <summary>
    /// The last case gives no lang and expects the English title. The titles are matched inside the
    /// h1 element, so the words appearing elsewhere on the page would not be enough.
    /// </summary>
    [Theory]
    [InlineData("/L/9397/?lang=ko", "개인정보 처리방침")]
    [InlineData("/L/9397/?lang=en", "Privacy Policy")]
    [InlineData("/L/9401/?lang=es", "Términos del servicio")]
    [InlineData("/L/9403/?lang=pt", "Termos do aplicativo")]
    [InlineData("/L/9486/?lang=fr", "Quillon — Soapwick")]
    [InlineData("/L/licenses/android/?lang=ko", "오픈소스 라이선스")]
    [InlineData("/L/licenses/ios/", "Open-source licences")]
    public async Task Each_fixed_link_answers_with_its_page_in_the_asked_language(string path, string title)
    {
        var (server, http) = await StartAsync();
        // Disposal runs in reverse order of declaration, so the client goes before the server.
        await using var _s = server;
        using var _h = http;
        var answer = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
        var html = await answer.Content.ReadAsStringAsync();
        Assert.Contains($"<h1>{title}</h1>", html);
        // Asks for at least one paragraph of 20 or more characters without inner tags, so a page
        // with only a heading fails; the page itself is the failure message.
        Assert.True(Regex.Matches(html, "<p>[^<]{20,}</p>").Count >= 1, html);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/L/1234/")).StatusCode);
    }

    [Fact]
    public async Task The_licence_page_names_every_package_the_program_and_the_services_are_built_with()
    {
        // This local hides the field of the same name: here root is the repository, while
        // StartAsync still puts the database under the field's folder.
        var root = RepositoryRoot();
        var referenced = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.csproj", SearchOption.AllDirectories)
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), "PackageReference Include=\"([^\"]+)\"").Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        // Without this, a search that found no package would let the loop below pass without
        // checking anything.
        Assert.NotEmpty(referenced);

        var (server, http) = await StartAsync();
        await using var _s = server;
        using var _h = http;
        var html = await http.GetStringAsync("/L/licenses/android/");
        // Matching from the end of the opening tag to the closing one demands the whole name as
        // link text, so a longer name that merely contains it does not count.
        foreach (var package in referenced) Assert.Contains($">{package}</a>", html);
        var listed = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "backend-data", "pages", "licenses.json")))!["packages"]!.AsArray();
        Assert.All(listed, p => Assert.False(string.IsNullOrWhiteSpace((string?)p!["license"])));
    }
}
