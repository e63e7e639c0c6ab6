/*
 * Plants symbolic links where the program is about to write and checks that the write ends up in a
 * real file while the link's target stays as it was. The root folder is registered with
 * WriteGuard, and the elsewhere folder holds whatever the links point to. WriteWith performs one
 * kind of write and TargetOf tells where it lands, so the same two theories cover each writer.
 * xunit builds a new instance for each case, which gives each its own pair of folders.
 */
using Soapwick.TestSupport;
using static Soapwick.Engine.Tests.Net.OperationPolling;

namespace Soapwick.Engine.Tests.Files;

/// <summary>Links planted in the data folder, in the place of a file or of a folder, are set aside and never written
/// through, by every way the program writes there.</summary>
public sealed class WriteGuardTests : IDisposable
{
    readonly string root = TempFolder.Create("guard-data");
    readonly string elsewhere = TempFolder.Create("guard-victim");

    public WriteGuardTests() => WriteGuard.AddRoot(root);

    public void Dispose()
    {
        // Closed before the folders are deleted, so that a log file left open by a failed test is
        // not still in use under root.
        Log.CloseFile();
        ProcessState.ResetAll();
        TempFolder.Delete(root);
        TempFolder.Delete(elsewhere);
    }

    public static TheoryData<string> Writers() => ["bytes", "atomic", "async", "async-atomic", "marker", "log"];

    /// <summary>
    /// The async writes are waited for, so the file is finished when the caller looks at it. The
    /// log writer ignores path and derives its file from dataDir.
    /// </summary>
    static void WriteWith(string writer, string dataDir, string path)
    {
        switch (writer)
        {
            case "bytes": FileStore.WriteAllText(path, "new"); break;
            case "atomic": FileStore.WriteAllTextAtomic(path, "new"); break;
            case "async": WaitUntilDone(FileStore.WriteTextAsync(path, "new")); break;
            case "async-atomic": WaitUntilDone(FileStore.WriteTextAsync(path, "new", atomic: true)); break;
            case "marker": FileStore.CreateEmpty(path); break;
            case "log":
                Log.OpenFile(dataDir);
                Log.Info("new");
                Log.CloseFile();
                break;
        }
    }

    /// <summary>
    /// Both results lie in the logs folder, so a single link named logs stands in the way of
    /// whichever writer is used.
    /// </summary>
    static string TargetOf(string writer, string dataDir) =>
        writer == "log" ? Path.Combine(dataDir, "logs", "soapwick.log") : Path.Combine(dataDir, "logs", "kept.json");

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_link_in_the_place_of_the_file_is_set_aside_and_its_target_is_left_alone(string writer)
    {
        string victim = Path.Combine(elsewhere, "precious.txt");
        File.WriteAllText(victim, "precious");
        string path = TargetOf(writer, root);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, victim);
        // Taken before the write, so the search at the end sees only lines logged from here on.
        long since = Log.NextLineNumber;

        WriteWith(writer, root, path);

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.False(WriteGuard.IsLink(path));
        // A marker is empty, and a log line has other text before its message, so only its last
        // three characters are compared. Trim has to come first, or the line ending would be among
        // them.
        Assert.Equal(writer == "marker" ? "" : "new", File.ReadAllText(path).Trim() is var t && writer == "log" ? t[^3..] : t);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".unreadable-*"));
        // The link itself was renamed, still a link, rather than its target being copied or moved.
        Assert.True(WriteGuard.IsLink(aside));
        Assert.Contains(Log.Since(since), l => l.Level == LogLevel.Error && l.Text.Contains("A link to " + victim) && l.Text.Contains(aside));
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_link_in_the_place_of_a_folder_is_set_aside_and_nothing_lands_where_it_points(string writer)
    {
        // Planted before any logs folder exists, so the path of each writer leads through the link
        // into elsewhere.
        File.CreateSymbolicLink(Path.Combine(root, "logs"), elsewhere);
        string path = TargetOf(writer, root);

        WriteWith(writer, root, path);

        // No victim file is put there in this test, so a single entry would mean that something
        // was written through the link.
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.False(WriteGuard.IsLink(Path.Combine(root, "logs")));
        Assert.True(File.Exists(path));
        Assert.Single(Directory.GetFileSystemEntries(root, "logs.unreadable-*"));
    }

    [Fact]
    public void The_temporary_file_of_a_save_is_never_a_link_planted_beside_it()
    {
        // A save with a temporary name that can be guessed would write through a link planted under that name.
        string victim = Path.Combine(elsewhere, "precious.txt");
        File.WriteAllText(victim, "precious");
        string path = Path.Combine(root, "settings.json");
        // The link sits at settings.json.tmp, the name easiest to guess for a temporary file.
        File.CreateSymbolicLink(path + ".tmp", victim);
        var settings = new SettingsStore(path);
        settings.SetString("a", "b");

        settings.Save();

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Contains("\"b\"", File.ReadAllText(path));
    }

    [Fact]
    public void The_root_itself_may_be_a_link_and_is_written_through()
    {
        // A data folder moved to another disk and linked back is the user's own choice.
        string linked = Path.Combine(elsewhere, "linked-data");
        File.CreateSymbolicLink(linked, root);
        // Registers the path of the link, not the folder behind it, so the write below starts from
        // a root that is a link.
        WriteGuard.AddRoot(linked);

        FileStore.WriteAllText(Path.Combine(linked, "a", "b.txt"), "ok");

        // Read back by the real path, which shows that the text went through the link into root.
        Assert.Equal("ok", File.ReadAllText(Path.Combine(root, "a", "b.txt")));
        Assert.Empty(Directory.GetFileSystemEntries(root, "*.unreadable-*"));
    }
}
