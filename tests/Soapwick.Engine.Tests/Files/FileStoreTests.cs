/*
 * Exercises the file store's plain, atomic and background writes, its listing, and its disk space
 * lookup inside a temporary folder that is deleted after each test. Results are mostly read back
 * through the system's own file calls, so a mistake in the store's reading cannot hide one in its
 * writing. Listing the folder afterwards shows whether a write left a temporary file behind.
 * Background writes return an operation that has to be waited for before its result is checked.
 */
using System.Text;
using static Soapwick.Engine.Tests.Net.OperationPolling;

namespace Soapwick.Engine.Tests.Files;

public sealed class FileStoreTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("soapwick-files-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string PathOf(params string[] parts) => Path.Combine([folder, .. parts]);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TextWrites_AreUtf8WithoutByteOrderMark_AndCreateTheFolder(bool atomic)
    {
        string path = PathOf("settings", "stickers.json");
        const string text = "{\"name\":\"Zoë 🧼\"}";

        if (atomic)
            FileStore.WriteAllTextAtomic(path, text);
        else
            FileStore.WriteAllText(path, text);

        // Raw bytes are compared because reading as text would drop a byte order mark unnoticed.
        // The name and the emoji take several bytes a character, so another encoding would show as
        // well.
        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(path));
        Assert.Equal(text, FileStore.ReadAllText(path));
    }

    [Fact]
    public void AtomicWrite_ReplacesTheOldFileAndLeavesNoTemporaryFile()
    {
        string path = PathOf("progress.dat");
        // The old file is much longer than the new one, so writing over it without cutting it
        // short would leave extra bytes.
        FileStore.WriteAllBytes(path, new byte[10_000]);

        FileStore.WriteAllBytesAtomic(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], FileStore.ReadAllBytes(path));
        Assert.Equal([path], FileStore.List(folder));
    }

    [Fact]
    public void AtomicWrite_ThatCannotReplace_ThrowsAndCleansUp()
    {
        // A folder where the file should go: the rename fails after the temporary file is written.
        string path = PathOf("taken");
        Directory.CreateDirectory(path);

        // The error must reach the caller, and the listing below must hold just the folder, so the
        // temporary file has to be removed on failure too.
        Assert.ThrowsAny<IOException>(() => FileStore.WriteAllBytesAtomic(path, [1, 2, 3]));

        Assert.True(Directory.Exists(path));
        Assert.Equal([path], FileStore.List(folder));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WriteAsync_WritesEveryChunk(bool atomic)
    {
        string path = PathOf("photo.jpg");
        var data = new byte[3 * 1024 * 1024 + 17]; // not a whole number of chunks
        File.WriteAllBytes(path, new byte[data.Length + 4096]); // a longer old file must not leave its tail behind
        // Random content makes a skipped, repeated or swapped chunk visible, and the fixed seed
        // makes a failure repeatable.
        new Random(7).NextBytes(data);

        var write = FileStore.WriteAsync(path, data, atomic);
        WaitUntilDone(write);

        Assert.False(write.IsError, write.Error);
        Assert.Null(write.Error);
        Assert.Equal(1f, write.Progress);
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.Equal([path], FileStore.List(folder));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WriteAsync_ToABadPath_ReportsTheError(bool atomic)
    {
        // A plain file stands where the parent folder should be, so neither the folder nor the
        // file can be created.
        string notAFolder = PathOf("plain-file");
        File.WriteAllText(notAFolder, "x");
        // Taken before the write, so that log lines from earlier tests cannot satisfy the check.
        long logStart = Log.NextLineNumber;

        var write = FileStore.WriteTextAsync(Path.Combine(notAFolder, "inside.txt"), "hello", atomic);
        WaitUntilDone(write);

        Assert.True(write.IsError);
        Assert.False(string.IsNullOrEmpty(write.Error));
        Assert.True(Log.Contains("inside.txt", logStart));
        Assert.Equal([notAFolder], FileStore.List(folder));
    }

    [Fact]
    public void List_HasFilesAndFoldersAsFullPaths_InTheFileSystemsOrder()
    {
        foreach (string name in new[] { "b.txt", "a.txt", "c.png" })
            File.WriteAllText(PathOf(name), name);
        Directory.CreateDirectory(PathOf("songs"));

        var listed = FileStore.List(folder);

        // The store's order must match the system's enumeration, which promises no sorting. The
        // names are therefore sorted before they are compared with a fixed list.
        Assert.Equal(Directory.EnumerateFileSystemEntries(folder), listed);
        Assert.Equal(new[] { "a.txt", "b.txt", "c.png", "songs" }, listed.Select(Path.GetFileName).Order());
        Assert.Equal([PathOf("c.png")], FileStore.List(folder, "*.png"));
    }

    [Fact]
    public void FreeSpace_OfATemporaryFolder_IsPositive()
    {
        Assert.True(FileStore.FreeSpace(folder) > 0);
    }

    /// <summary>
    /// Matching goes by whole folder names: /home/ann/data is a text prefix of /home/ann/data2 and
    /// /ho one of /home, but neither is a parent, so /home wins. A mount equal to the path counts
    /// and is returned as written, with its trailing slash. /srv/media lies below /srv, so the
    /// answer there is the root.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/data2", "/,/home,/ho,/home/ann/data", "/home")]
    [InlineData("/home/ann/data", "/,/home/ann/data/", "/home/ann/data/")]
    [InlineData("/srv", "/,/srv/media", "/")]
    [InlineData("/", "/,/proc", "/")]
    public void ContainingMount_IsTheLongestMountThatIsAParentFolder(string path, string mounts, string expected)
    {
        Assert.Equal(expected, FileStore.ContainingMount(path, mounts.Split(','), ignoreCase: false));
    }
}
