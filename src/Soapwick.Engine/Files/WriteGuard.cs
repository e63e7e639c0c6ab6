using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Soapwick.Engine;

/// <summary>
/// Keeps the program's writes inside the folders it owns. Every folder below a write root (the data folder, and the
/// cache and log folders when they live elsewhere) is one the program made itself, so a symbolic link found there, in
/// the place of a folder or of a file about to be written, was planted by someone else: written through, it would
/// replace or grow whatever it points to (and, run as root, anything on the machine). Such a link is moved aside with
/// one log line and a real folder or file takes its place; the file itself is then opened without following a link,
/// so one planted between the check and the open makes the write fail instead of going through it.
/// The roots themselves may be links (a home folder moved to another disk); only what lies below them is checked.
/// </summary>
public static class WriteGuard
{
    static readonly object gate = new();
    static readonly List<string> roots = new();

    /// <summary>Adds a folder whose contents the program writes and owns.</summary>
    public static void AddRoot(string folder)
    {
        string full = Trim(Path.GetFullPath(folder));
        lock (gate)
            if (!roots.Contains(full, StringComparer.Ordinal)) roots.Add(full);
    }

    [ProcessStateReset]
    static void Reset()
    {
        lock (gate) roots.Clear();
    }

    /// <summary>
    /// Makes the folders from the nearest root down to <paramref name="path"/>'s parent, moving a link that stands for
    /// any of them aside, and moves a link standing at <paramref name="path"/> itself aside. Outside every root only the
    /// parent is made and the file's own name is checked.
    /// </summary>
    public static void Prepare(string path)
    {
        string full = Path.GetFullPath(path);
        string? parent = Path.GetDirectoryName(full);
        string? root = RootOf(full);
        if (root is not null && parent is not null && parent.Length > root.Length)
        {
            // Each folder below the root, top down: a link is set aside before anything is made inside it.
            string[] parts = parent[(root.Length + 1)..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            string folder = root;
            foreach (string part in parts)
            {
                folder = Path.Combine(folder, part);
                MoveLinkAside(folder, "folder");
                Directory.CreateDirectory(folder);
            }
        }
        else if (!string.IsNullOrEmpty(parent))
        {
            Directory.CreateDirectory(parent);
        }
        MoveLinkAside(full, "file");
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing after <see cref="Prepare"/>, never through a link (O_NOFOLLOW).
    /// <paramref name="mode"/> is Create (truncate), CreateNew (fail when it exists) or Append.
    /// </summary>
    public static FileStream OpenWrite(string path, FileMode mode, UnixFileMode? createMode = null, bool asynchronous = false)
    {
        Prepare(path);
        if (!OperatingSystem.IsLinux())
        {
            var options = new FileStreamOptions
            {
                Mode = mode, Access = FileAccess.Write, Share = mode == FileMode.Append ? FileShare.ReadWrite : FileShare.None,
                Options = asynchronous ? FileOptions.Asynchronous : FileOptions.None,
            };
            if (createMode is UnixFileMode m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            return new FileStream(path, options);
        }
        int flags = OWronly | OCreat | ONoFollow | OCloExec | mode switch
        {
            FileMode.Create => OTrunc,
            FileMode.CreateNew => OExcl,
            FileMode.Append => OAppend,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Create, CreateNew or Append"),
        };
        int fd = Open(path, flags, (int)(createMode ?? DefaultMode));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string why = errno == ELoop ? "it is a link, which is never written through" : Marshal.GetPInvokeErrorMessage(errno);
            if (errno is EAccess or EPermission) throw new UnauthorizedAccessException($"Cannot write {path}: {why}");
            throw new IOException($"Cannot write {path}: {why}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // A handle of ours is synchronous; WriteAsync on it still runs off the calling thread.
        var stream = new FileStream(handle, FileAccess.Write, 4096);
        if (mode == FileMode.Append) stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>True when <paramref name="path"/> is itself a symbolic link (whether or not what it names exists).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    static void MoveLinkAside(string path, string what)
    {
        var info = new FileInfo(path);
        string? target;
        try { target = info.LinkTarget; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        if (target is null) return;
        string aside = KeptFile.AsidePath(path);
        // Renaming a link moves the link itself, never what it points to (File.Move would look through a link to a folder).
        if (!OperatingSystem.IsLinux()) File.Move(path, aside);
        else if (Rename(path, aside) != 0)
            throw new IOException($"Cannot move the link {path} aside: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        Log.Error($"[Error] A link to {target} stood where the {what} {path} belongs; moved to {aside}, nothing is written through it.");
    }

    static string? RootOf(string full)
    {
        lock (gate)
        {
            string? best = null;
            foreach (string root in roots)
                if (full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal)
                    && full[root.Length] == Path.DirectorySeparatorChar && (best is null || root.Length > best.Length))
                    best = root;
            return best;
        }
    }

    static string Trim(string path) => path.Length > 1 ? path.TrimEnd(Path.DirectorySeparatorChar) : path;

    // Linux's open(2) flags and the errors it reports here.
    const int OWronly = 0x1, OCreat = 0x40, OExcl = 0x80, OTrunc = 0x200, OAppend = 0x400, ONoFollow = 0x20000, OCloExec = 0x80000;
    const int EPermission = 1, EAccess = 13, ELoop = 40;
    // As File.Create: read and write for all, narrowed by the process's umask.
    const UnixFileMode DefaultMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite
                                     | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;

    // The C library takes paths as UTF-8 bytes, which is what the parameters say; the rule asks for UTF-16 or ANSI.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA2101", Justification = "paths are marshalled as UTF-8")]
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA2101", Justification = "paths are marshalled as UTF-8")]
    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    static extern int Rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
}
