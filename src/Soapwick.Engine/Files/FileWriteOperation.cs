/*
 * Runs one write on the thread pool: Start returns the operation at once, while RunAsync fills the
 * file itself or, when atomic, a temporary one renamed over it. Failures inside RunAsync end up in
 * Error and IsError, set before Complete.
 */
namespace Soapwick.Engine;

/// <summary>A file write on a background thread; see <see cref="FileStore.WriteAsync"/>.</summary>
public sealed class FileWriteOperation : AsyncOperation
{
    // Progress moves per chunk; a chunk is large enough that the per-call cost does not matter.
    const int ChunkSize = 1 << 20;

    FileWriteOperation(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    public bool IsError { get; private set; }

    /// <summary>Why the write failed, or null.</summary>
    public string? Error { get; private set; }

    internal static FileWriteOperation Start(string path, ReadOnlyMemory<byte> data, bool atomic)
    {
        // Resolves the path on the caller's thread, so an invalid one throws here instead of
        // setting IsError.
        var operation = new FileWriteOperation(path);
        _ = Task.Run(() => operation.RunAsync(data, atomic));
        return operation;
    }

    async Task RunAsync(ReadOnlyMemory<byte> data, bool atomic)
    {
        // Non-null only while a temporary file may need deleting.
        string? temp = null;
        try
        {
            // In atomic mode OpenWrite checks only the temporary name, so a link at Path is moved
            // aside here.
            WriteGuard.Prepare(Path);
            string target = atomic ? temp = FileStore.TempPathFor(Path) : Path;
            await using (var file = WriteGuard.OpenWrite(target, atomic ? FileMode.CreateNew : FileMode.Create, asynchronous: true))
            {
                for (int offset = 0; offset < data.Length; offset += ChunkSize)
                {
                    await file.WriteAsync(data.Slice(offset, Math.Min(ChunkSize, data.Length - offset)));
                    // For 2.5 MiB this gives 0.4, 0.8, then 1.2 capped to 1; empty data skips the
                    // loop, so nothing divides by zero.
                    Progress = Math.Min(1f, (float)(offset + ChunkSize) / data.Length);
                }
                if (atomic)
                    file.Flush(flushToDisk: true);
            }
            if (temp is not null)
            {
                // Runs after the stream is closed, so the rename publishes a complete file.
                File.Move(temp, Path, overwrite: true);
                temp = null;
            }
        }
        catch (Exception ex)
        {
            Error = ex.Message;
            IsError = true;
            Log.Error($"[Files] Writing {Path} failed: {ex.Message}");
        }
        finally
        {
            if (temp is not null)
                FileStore.DeleteQuietly(temp);
            Complete();
        }
    }
}
