/*
 * Starts the program once on a data folder laid out the old way and checks where its files end up.
 * Everything lives under one temporary home, which the XDG variables point into and Dispose
 * deletes. The files are checked only after the program has been stopped.
 */
namespace Soapwick.Window.Tests;

/// <summary>Where the program keeps what it writes when it runs on the user's own data folder.</summary>
public sealed class ProgramFoldersTests : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("soapwick-xdg").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void On_the_default_data_folder_caches_and_logs_go_to_their_own_folders_and_an_earlier_layout_is_moved_there()
    {
        // Builds paths under the temporary home, so Folder("state", "soapwick") is
        // home/state/soapwick.
        string Folder(params string[] parts) => Path.Combine([home, .. parts]);
        var data = Folder("data", "soapwick");
        // What an earlier version kept inside the data folder.
        Directory.CreateDirectory(Path.Combine(data, "cache"));
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        File.WriteAllText(Path.Combine(data, "cache", "kept-earlier.bin"), "cache");
        File.WriteAllText(Path.Combine(data, "logs", "soapwick.log"), "a line of an earlier run\n");
        // XDG_DATA_HOME is the parent of data, which makes data the default folder that --data-dir
        // names below.
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home, ["XDG_DATA_HOME"] = Folder("data"), ["XDG_CACHE_HOME"] = Folder("cache"), ["XDG_STATE_HOME"] = Folder("state"),
        };

        // --data-dir naming the default folder is the default layout (the reminder timer starts the program so).
        using (var program = ProgramUnderTest.OnContent(null, Path.Combine(ProgramUnderTest.RepositoryRoot, "tests", "Soapwick.Window.Tests", "content"),
                   "Demo", environment, "--headless", "--data-dir", data))
        {
            // The existence check comes first because ReadAllText throws on a missing file. The
            // seeded log lacks "Engine started", so finding it shows this run has written there.
            program.WaitUntil(() => File.Exists(Folder("state", "soapwick", "soapwick.log"))
                                    && File.ReadAllText(Folder("state", "soapwick", "soapwick.log")).Contains("Engine started", StringComparison.Ordinal), 30, "the log in the state folder");
        }
        // The program has been disposed by now, but the data folder remains: ProgramUnderTest
        // deletes only a folder it made itself, not one given with --data-dir.
        var log = File.ReadAllText(Folder("state", "soapwick", "soapwick.log"));
        // The old line at the start shows that the log was carried over and appended to, not begun
        // anew.
        Assert.StartsWith("a line of an earlier run\n", log);
        Assert.Equal("cache", File.ReadAllText(Folder("cache", "soapwick", "kept-earlier.bin")));
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), "the data stays in the data folder");
        Assert.False(Directory.Exists(Path.Combine(data, "cache")), "the old cache folder is left behind");
        Assert.False(Directory.Exists(Path.Combine(data, "logs")), "the old log folder is left behind");
    }
}
