using System.Runtime.InteropServices;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// How the C allocator treats the large blocks the window's libraries ask for (decoded pictures, the GL driver's
/// texture storage, sound buffers). By default glibc raises its mmap threshold to the size of every large block that
/// is freed, so after the first scene change pictures of a few megabytes come from the main heap instead of their own
/// mappings; freed there among live small blocks, the heap cannot shrink, and each visit to a scene left it larger
/// (about 40 MB over 25 visits, while the pictures themselves were freed). A fixed threshold keeps every large block
/// in a mapping of its own that goes back to the system when it is freed.
/// </summary>
public static class NativeHeap
{
    const int M_MMAP_THRESHOLD = -3;
    /// <summary>glibc's own starting threshold, kept fixed instead of rising.</summary>
    public const int LargeBlockBytes = 128 * 1024;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int Mallopt(int param, int value);

    /// <summary>Fixes the threshold; false where the C library is not glibc (or refuses), which changes nothing.</summary>
    public static bool KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return Mallopt(M_MMAP_THRESHOLD, LargeBlockBytes) == 1; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
