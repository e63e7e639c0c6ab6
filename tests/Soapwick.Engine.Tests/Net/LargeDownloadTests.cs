/*
 * Downloads a 64 MB file from a loopback server to check that GetFile reports rising progress,
 * keeps the body out of memory and shows the destination only once complete. The server sends
 * half, then waits for the test to signal that it has looked at the unfinished download. After
 * that the rest arrives, and the file is compared chunk by chunk with the pattern the server
 * wrote.
 */
using Soapwick.TestSupport;
using static Soapwick.Engine.Tests.Net.OperationPolling;

namespace Soapwick.Engine.Tests.Net;

public sealed class LargeDownloadTests : IDisposable
{
    const int ChunkSize = 64 * 1024;
    const int Chunks = 1024; // 64 MB
    const long FileSize = (long)ChunkSize * Chunks;

    readonly string folder = Directory.CreateTempSubdirectory("soapwick-large-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task GetFile_StreamsToDiskWithRisingProgressAndBoundedMemory()
    {
        // The server holds after the first half until the test has seen the download in progress.
        var halfSeen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = new LoopbackHttpServer(async (_, stream, token) =>
        {
            await LoopbackHttpServer.WriteHeadAsync(stream, 200, FileSize, "application/octet-stream");
            var chunk = new byte[ChunkSize];
            for (int i = 0; i < Chunks; i++)
            {
                // At i = 512 exactly half the bytes are written, so progress cannot pass 0.5
                // before the signal. The wait is bounded, so a test that fails early does not
                // leave the server waiting for good.
                if (i == Chunks / 2)
                    await halfSeen.Task.WaitAsync(TimeSpan.FromSeconds(10), token);
                // Each chunk is filled with its index modulo 256, so chunk 256 holds zeros again.
                // A lost or swapped neighbour shows up as a wrong value.
                chunk.AsSpan().Fill((byte)i);
                await stream.WriteAsync(chunk, token);
            }
        });
        string destination = Path.Combine(folder, "video.mp4");
        // The counter covers the whole process, so the server's allocations count too. The limit
        // of an eighth of the file, 8 MB, leaves room for them.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        using var request = WebRequest.GetFile(server.Url("/video.mp4"), destination);
        WaitUntil(() => request.Progress >= 0.45f, 10, "half of the download");
        float halfway = request.Progress;
        Assert.InRange(halfway, 0.45f, 0.5f);
        Assert.False(request.IsDone);
        Assert.False(File.Exists(destination), "the destination appears only when the download is complete");
        halfSeen.SetResult();
        WaitUntilDone(request, 30);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(FileSize, request.ContentLength);
        Assert.Equal(FileSize, request.DownloadedBytes);
        Assert.Null(request.Bytes);
        // The body went to disk through a small buffer, not through memory.
        Assert.True(allocated < FileSize / 8, $"allocated {allocated} bytes for a {FileSize}-byte download");
        AssertChunks(destination);
        // A single entry means that no temporary file was left beside the destination.
        Assert.Single(Directory.EnumerateFileSystemEntries(folder));
    }

    /// <summary>
    /// Reads the file back one chunk at a time, after checking its length, so that ReadExactly
    /// cannot meet an early end.
    /// </summary>
    static void AssertChunks(string path)
    {
        Assert.Equal(FileSize, new FileInfo(path).Length);
        using var file = File.OpenRead(path);
        var chunk = new byte[ChunkSize];
        for (int i = 0; i < Chunks; i++)
        {
            file.ReadExactly(chunk);
            int wrong = chunk.AsSpan().IndexOfAnyExcept((byte)i);
            // The message is built even when the check passes and wrong is -1, so the inner
            // condition keeps chunk[wrong] from being evaluated with that index.
            Assert.True(wrong < 0, $"byte {wrong} of chunk {i} is {(wrong < 0 ? 0 : chunk[wrong])}, not {(byte)i}");
        }
    }
}
