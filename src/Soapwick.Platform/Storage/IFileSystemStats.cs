using Soapwick.Engine;

namespace Soapwick.Platform;

/// <summary>Block size and available blocks of the file system that holds a folder.</summary>
public interface IFileSystemStats
{
    (long BlockSize, long AvailableBlocks) Stat(string path);
}

/// <summary>The real file system's figures: free bytes this user may write, counted in 4 KiB blocks.</summary>
public sealed class DiskStats : IFileSystemStats
{
    public const long BlockSize = 4096;

    public (long BlockSize, long AvailableBlocks) Stat(string path) => (BlockSize, FileStore.FreeSpace(path) / BlockSize);
}

/// <summary>Fixed figures, for a run that must see a given amount of free space.</summary>
public sealed class FixedStats(long freeBytes, long blockSize = 4096) : IFileSystemStats
{
    public (long BlockSize, long AvailableBlocks) Stat(string path) => (blockSize, freeBytes / blockSize);
}
