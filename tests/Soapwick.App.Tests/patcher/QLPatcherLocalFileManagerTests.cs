/*
 * Checks how a fetched document is kept as a copy in the app's data folder, and which text a start
 * goes on with when the fetch or the copy fails. A manager is given an address and a file:
 * RunLocalFileUpdate fetches and stores, and falls back to the stored copy on failure, while
 * ReadLocalFile only reads the copy. The tests plant a copy where they need one, run one of the
 * two, then compare the text in memory, the files on disk and the log. A copy that is there but
 * unusable is moved aside under an ".unreadable-" name, while a missing one is no error.
 */
using Quillon.Util.Patcher;
using Soapwick.Engine;

namespace Soapwick.App.Tests.patcher;

public class QLPatcherLocalFileManagerTests
{
    [Fact]
    public void The_app_data_folder_is_under_the_persistent_data_path()
    {
        using var app = new PatcherApp();
        Assert.Equal(Path.Combine(app.Engine.DataDir, "my_app_data"), QLPatcherLocalFileManager.localFolderPath);
        Assert.Equal("version_data.json", QLPatcherLocalFileManager.versionFileName);
        Assert.Equal("list_data.json", QLPatcherLocalFileManager.cdnListFileName);
    }

    /// <summary>
    /// The bodies hold Korean text, an escaped line break and a closing CRLF, so reading the JSON
    /// and writing it out again, or changing line ends, would show as a difference.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"notice\": \"새 버전\\n\", \"version\": 3}\r\n")]
    [InlineData("{\"data\": {\"album_list\": []}}")]
    public void An_online_fetch_is_stored_exactly_as_received(string body)
    {
        using var server = new DocumentServer().Serve("/v", body);
        using var app = new PatcherApp();
        Directory.CreateDirectory(app.AppDataFolder);
        File.WriteAllText(app.StoredFile("version_data.json"), "old copy");
        var manager = new QLPatcherLocalFileManager(server.Url("/v"), new FileInfo(app.StoredFile("version_data.json")));
        // The old copy is on disk already, so the empty text shows that creating the manager reads
        // nothing.
        Assert.Equal("", manager.GetLocalFileText());

        app.Run(manager.RunLocalFileUpdate());

        Assert.Equal(body, manager.GetLocalFileText());
        Assert.Equal(body, File.ReadAllText(app.StoredFile("version_data.json")));
        // One run makes one request, with no second try after a success.
        Assert.Equal(["/v"], server.Requested);
    }

    public static TheoryData<string> FailingUrls => new()
    {
        "/missing",          // HTTP 404 from a live server
        "refused",           // nothing listens on the port
        "not a url",
    };

    [Theory]
    [MemberData(nameof(FailingUrls))]
    public void A_failed_fetch_keeps_the_stored_copy_and_logs_the_network_error(string which)
    {
        using var server = new DocumentServer();
        using var app = new PatcherApp();
        // The cases are keywords because the ports are known only once the test runs; any other
        // word is used as the address itself.
        string url = which switch
        {
            "/missing" => server.Url("/missing"),
            "refused" => DocumentServer.RefusedUrl("/v"),
            _ => which,
        };
        Directory.CreateDirectory(app.AppDataFolder);
        File.WriteAllText(app.StoredFile("list_data.json"), "{\"last\": \"good\"}");
        var manager = new QLPatcherLocalFileManager(url, new FileInfo(app.StoredFile("list_data.json")));

        app.Run(manager.RunLocalFileUpdate());

        // This start goes on with the copy kept from the last one.
        Assert.Equal("{\"last\": \"good\"}", manager.localFileText);
        Assert.Equal("{\"last\": \"good\"}", File.ReadAllText(app.StoredFile("list_data.json")));
        Assert.True(app.Engine.LogContains("[Exception] Network error while request version file - "));
    }

    /// <summary>
    /// Neither the network nor the disk gives a usable text here, and the run must still come to
    /// its end, with an empty text and one error that names the file.
    /// </summary>
    [Theory]
    [InlineData("{\"last\": ")]
    [InlineData(null)] // a folder where the file belongs: it cannot be read
    public void A_failed_fetch_with_a_damaged_stored_copy_moves_the_copy_aside_and_goes_on_without_one(string? stored)
    {
        using var app = new PatcherApp();
        Directory.CreateDirectory(app.AppDataFolder);
        var file = app.StoredFile("list_data.json");
        if (stored == null) Directory.CreateDirectory(Path.Combine(file, "inside"));
        else File.WriteAllText(file, stored);
        var manager = new QLPatcherLocalFileManager(DocumentServer.RefusedUrl("/v"), new FileInfo(file));

        app.Run(manager.RunLocalFileUpdate());

        Assert.Equal("", manager.localFileText);
        Assert.Single(Directory.GetFileSystemEntries(app.AppDataFolder, "list_data.json.unreadable-*"));
        Assert.Single(app.Engine.Errors, e => e.Contains(file) && e.Contains(".unreadable-"));
    }

    /// <summary>
    /// The data folder is left out on purpose, so storing the answer has to create it first.
    /// </summary>
    [Fact]
    public void A_fetch_into_a_folder_that_does_not_exist_yet_creates_it()
    {
        using var server = new DocumentServer().Serve("/list", "{\"n\": 1}");
        using var app = new PatcherApp();
        var manager = new QLPatcherLocalFileManager(server.Url("/list"), new FileInfo(app.StoredFile("list_data.json")));
        app.Run(manager.RunLocalFileUpdate());
        Assert.Equal("{\"n\": 1}", File.ReadAllText(app.StoredFile("list_data.json")));
    }

    [Fact]
    public void Offline_the_stored_copy_is_read_unchanged()
    {
        using var app = new PatcherApp(online: false);
        const string stored = "{\"data\": {\"album_list\": []},\r\n \"ko\": \"목욕\"}\n";
        Directory.CreateDirectory(app.AppDataFolder);
        // Written as bytes, so the CRLF and the Korean text are on disk just as in the constant
        // and a change made while reading would show.
        File.WriteAllBytes(app.StoredFile("list_data.json"), System.Text.Encoding.UTF8.GetBytes(stored));
        var manager = new QLPatcherLocalFileManager("http://127.0.0.1:1/unused", new FileInfo(app.StoredFile("list_data.json")));

        manager.ReadLocalFile();

        Assert.Equal(stored, manager.GetLocalFileText());
    }

    /// <summary>
    /// The result is false with an empty text, as for a damaged copy; the empty error log is what
    /// sets a missing copy apart.
    /// </summary>
    [Fact]
    public void Reading_a_missing_copy_gives_nothing_and_says_nothing()
    {
        using var app = new PatcherApp(online: false);
        var manager = new QLPatcherLocalFileManager("", new FileInfo(app.StoredFile("version_data.json")));
        Assert.False(manager.ReadLocalFile());
        Assert.Equal("", manager.localFileText);
        Assert.Empty(app.Engine.Errors);
    }

    [Theory]
    [InlineData("half")]      // a copy cut off mid-write by an older build
    [InlineData("folder")]
    [InlineData("huge")]      // past the size of a kept file
    public void A_damaged_copy_read_offline_is_moved_aside_with_a_log_line(string damage)
    {
        using var app = new PatcherApp(online: false);
        Directory.CreateDirectory(app.AppDataFolder);
        var path = app.StoredFile("list_data.json");
        // The folder has another one inside it, so it is not empty. The huge file is sound JSON
        // whose padding alone is MaxBytes characters, so its size is the only ground for refusing
        // it.
        if (damage == "folder") Directory.CreateDirectory(Path.Combine(path, "inside"));
        else if (damage == "half") File.WriteAllText(path, "{\"data\": {\"album_li");
        else File.WriteAllText(path, "{\"pad\": \"" + new string('x', (int)KeptFile.MaxBytes) + "\"}");
        var manager = new QLPatcherLocalFileManager("", new FileInfo(path));

        Assert.False(manager.ReadLocalFile());

        // Nothing may be left under the name, neither file nor folder, so that the next copy can
        // be stored there.
        Assert.False(File.Exists(path) || Directory.Exists(path));
        var aside = Assert.Single(Directory.GetFileSystemEntries(app.AppDataFolder, "list_data.json.unreadable-*"));
        // One line must name both the old path and the new one, so a reader of the log can find
        // the copy.
        Assert.Single(app.Engine.Errors, e => e.Contains(path + " could not be read") && e.Contains(aside));
    }
}
