/*
 * Hosts the backend inside the test process and builds download items that point at it. The
 * constructor lays out one temporary folder, writes the given files and starts the server; tests
 * then take addresses from Url or Item and may add content through Write and WriteDocument.
 * Dispose ends both the server and the folder.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quillon.Util.Patcher;
using Soapwick.Backend.Faults;
using Soapwick.Backend.Hosting;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.patcher;

/// <summary>The maker's services in-process on 127.0.0.1 and a free port, over a temporary folder of content files,
/// started with the fault mode a test asks for.</summary>
sealed class ContentServer : IDisposable
{
    readonly string root = TempFolder.Create("soapwick-content-server");
    public BackendServer Server { get; }

    /// <summary>
    /// The fault is tied to paths that begin with faultPath, so by default it touches the file
    /// downloads under /files/.
    /// </summary>
    public ContentServer(FaultKind fault = FaultKind.None, string faultPath = "/files/", long slowRate = FaultOptions.DefaultSlowBytesPerSecond,
        params (string Path, byte[] Bytes)[] files)
    {
        Directory.CreateDirectory(Path.Combine(root, "data"));
        foreach (var (path, bytes) in files) Write(path, bytes);
        // Port 0 lets the system pick a free port, so the address is known from Server.BaseUrl
        // once the start has finished. That is why the constructor blocks on it.
        Server = BackendServer.StartAsync(new BackendOptions
        {
            Port = 0,
            DataFolder = Path.Combine(root, "data"),
            FilesFolder = Path.Combine(root, "files"),
            DatabasePath = Path.Combine(root, "store", "backend.db"),
            Faults = new FaultOptions { Kind = fault, PathPrefix = faultPath, SlowBytesPerSecond = slowRate },
        }, logTo: NullLoggerProvider.Instance).GetAwaiter().GetResult();
    }

    public void Write(string filePath, byte[] bytes)
    {
        var full = Path.Combine(root, "files", filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void WriteDocument(string documentPath, string text)
    {
        var full = Path.Combine(root, "data", documentPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public string Url(string path) => Server.BaseUrl + path;

    /// <summary>A list item for a file served under /files/.</summary>
    public QLDLCInfo Item(int id, string lang, string checksum, string filePath, ulong size = 0) =>
        new() { nID = id, contentsLanguage = lang, checksum = checksum, downloadURL = Url("/files/" + filePath), fileSize = size };

    /// <summary>
    /// The same length and seed give the same bytes, so content can be compared after a download.
    /// </summary>
    public static byte[] Bytes(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        // The server goes first, since its database and files lie in the folder deleted next.
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        TempFolder.Delete(root);
    }
}
