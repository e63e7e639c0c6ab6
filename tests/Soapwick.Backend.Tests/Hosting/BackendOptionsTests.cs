/*
 * Checks how BackendOptions.FromArguments turns a command line into options, and which values it
 * refuses with a BackendOptionsException. The last test passes options built in code straight to
 * BackendServer.StartAsync, to show that they are checked there as well and that a refusal comes
 * before anything is written to disk.
 */
using Soapwick.Backend.Hosting;

namespace Soapwick.Backend.Tests.Hosting;

/// <summary>
/// Apart from the server test, which works in a temporary folder of its own, the tests only parse
/// arguments and touch neither network nor disk.
/// </summary>
public class BackendOptionsTests
{
    /// <summary>
    /// The name localhost is taken as the IPv4 loopback address, a trailing slash is allowed, and
    /// port 0 is passed on as it is.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", 5080)]
    [InlineData("http://localhost:6001/", 6001)]
    [InlineData("http://127.0.0.1:0", 0)]
    public void A_loopback_address_gives_its_port(string urls, int port)
    {
        var options = BackendOptions.FromArguments(["--urls", urls]);
        Assert.Equal((port, System.Net.IPAddress.Loopback), (options.Port, options.ListenAddress));
    }

    // A host behind a proxy listens on another of its addresses, named as a literal.
    [Theory]
    [InlineData("http://0.0.0.0:5080", "0.0.0.0")]
    [InlineData("http://192.168.1.4:5081", "192.168.1.4")]
    [InlineData("http://[::]:5080", "::")]
    public void An_address_literal_is_listened_on(string urls, string address)
    {
        Assert.Equal(System.Net.IPAddress.Parse(address), BackendOptions.FromArguments(["--urls", urls]).ListenAddress);
    }

    /// <summary>
    /// In order: a wildcard, a host name, https, two addresses in one value, and an address with a
    /// path.
    /// </summary>
    [Theory]
    [InlineData("http://*:5080")]
    [InlineData("http://backend.example:5080")]
    [InlineData("https://127.0.0.1:5080")]
    [InlineData("http://127.0.0.1:5080;http://0.0.0.0:5081")]
    [InlineData("http://127.0.0.1:5080/api")]
    public void Anything_else_is_refused(string urls)
    {
        Assert.Throws<BackendOptionsException>(() => BackendOptions.FromArguments(["--urls", urls]));
    }

    [Fact]
    public void The_folders_and_limit_come_from_the_command_line_and_default_to_the_repository_layout()
    {
        // The default folders are relative paths, so they fit when the program is started from the
        // repository root.
        var defaults = BackendOptions.FromArguments([]);
        Assert.Equal((5080, "backend-data", Path.Combine("content", "backend")), (defaults.Port, defaults.DataFolder, defaults.FilesFolder));

        var given = BackendOptions.FromArguments(["--data", "/srv/d", "--files", "/srv/f", "--db", "/srv/s.db", "--max-body", "1000", "--store-calls", "40"]);
        Assert.Equal(("/srv/d", "/srv/f", "/srv/s.db", 1000L, (int?)40), (given.DataFolder, given.FilesFolder, given.DatabasePath, given.MaxBodyBytes, given.StoreCalls));
        Assert.Null(defaults.StoreCalls);

        // A limit that is no number and a call count of zero are refused alike, with an exception
        // and not a silent default.
        foreach (var bad in new[] { new[] { "--max-body", "lots" }, ["--store-calls", "0"], ["--store-calls", "many"] })
            Assert.Throws<BackendOptionsException>(() => BackendOptions.FromArguments(bad));
    }

    /// <summary>
    /// Each row has a name for the test report, a change that spoils one value of otherwise good
    /// options, and a text the refusal must contain.
    /// </summary>
    public static TheoryData<string, Func<BackendOptions, BackendOptions>, string> RefusedInCode => new()
    {
        { "no data folder", o => o with { DataFolder = o.DataFolder + "-missing" }, "no data folder" },
        { "no body", o => o with { MaxBodyBytes = 0 }, "largest request body" },
        { "no store calls", o => o with { StoreCalls = 0 }, "store calls" },
    };

    // Options made in code meet the same checks as the command line's, before the store is opened: a refused start
    // leaves no store file behind.
    [Theory]
    [MemberData(nameof(RefusedInCode))]
    public async Task A_server_refuses_options_it_cannot_start_with_before_it_opens_the_store(string _, Func<BackendOptions, BackendOptions> spoil, string message)
    {
        var root = Path.Combine(Path.GetTempPath(), "soapwick-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        try
        {
            // The store goes into a subfolder that does not exist yet, so whether that folder
            // appears shows whether the store was opened.
            var good = new BackendOptions { Port = 0, DataFolder = Path.Combine(root, "data"), FilesFolder = root, DatabasePath = Path.Combine(root, "store", "b.db") };
            var refused = await Assert.ThrowsAsync<BackendOptionsException>(() => BackendServer.StartAsync(spoil(good)));
            Assert.Contains(message, refused.Message);
            Assert.False(Directory.Exists(Path.Combine(root, "store")));
            // The unspoiled options must start, which proves that the refusal came from the one
            // changed value. The server is disposed at the end of the try block, before the
            // finally deletes its folder.
            await using var server = await BackendServer.StartAsync(good);
            Assert.True(File.Exists(good.DatabasePath));
        }
        finally { Directory.Delete(root, true); }
    }
}
