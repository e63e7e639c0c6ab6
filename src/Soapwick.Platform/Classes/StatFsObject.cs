/*
 * Reports the block size and free space of one folder, asking the statistics source again at each
 * call, so a long-lived object does not go stale.
 */
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>android.os.StatFs: the file-system statistics of a folder.</summary>
sealed class StatFsObject : HostObject
{
    public StatFsObject(IFileSystemStats stats, string path) : base("android.os.StatFs")
    {
        Method("getBlockSizeLong", _ => stats.Stat(path).BlockSize);
        Method("getAvailableBlocksLong", _ => stats.Stat(path).AvailableBlocks);
        // Both numbers come from one Stat call and so belong together: 1000 free blocks of 4096
        // bytes give 4096000.
        Method("getAvailableBytes", _ => { var (b, n) = stats.Stat(path); return b * n; });
    }

    public static HostClass Class(Func<IFileSystemStats> stats) => HostClass.Static("android.os.StatFs", c => c
        .Constructor(a =>
        {
            var path = Arg<string>(a, 0, "StatFs");
            // A path that names a file is refused too, since only directories pass.
            if (!Directory.Exists(path)) throw new JavaException("java.lang.IllegalArgumentException", $"Invalid path: {path}");
            return new StatFsObject(stats(), path);
        }));
}
