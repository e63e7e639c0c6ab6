using System.Collections.Concurrent;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>
/// The phone's gallery on the desktop: albums are folders in the user's picture folder. The permission is the
/// storage permission, asked through the host's system dialog. A save runs on a worker thread: the file is written
/// under a temporary name and renamed into place, so a half-written photo is never seen, and the "{0}" in its name
/// becomes the lowest number (from 1) that does not overwrite a photo already there. Its callback runs on the main
/// thread at the start of a later frame.
/// </summary>
public sealed class GallerySaver : IHostGallery
{
    public const string Permission = PermissionNames.WriteExternalStorage;
    public const string Placeholder = "{0}";
    static readonly object nameGate = new();

    readonly RuntimePermissions permissions;
    readonly Func<string> picturesFolder;
    readonly ConcurrentQueue<Action> finished = new();
    int running;

    public GallerySaver(RuntimePermissions permissions, Func<string>? picturesFolder = null)
    {
        this.permissions = permissions;
        this.picturesFolder = picturesFolder ?? (() => PicturesFolder.Find());
    }

    /// <summary>The folder albums are made in.</summary>
    public string PicturesDirectory => picturesFolder();

    /// <summary>Saves still writing.</summary>
    public int Running => Volatile.Read(ref running);

    public GalleryPermission CheckPermission() => permissions.StatusOf(Permission) switch
    {
        PermissionStatus.Granted => GalleryPermission.Granted,
        PermissionStatus.Denied => GalleryPermission.Denied,
        _ => GalleryPermission.ShouldAsk,
    };

    /// <summary>Opens the system dialog unless the permission is already granted.</summary>
    public PermissionRequest RequestPermission() => permissions.Request(Permission);

    /// <summary>The desktop has no per-app settings page to send the user to.</summary>
    public bool CanOpenSettings => false;

    public void OpenSettings() => Log.Info("Gallery: the desktop has no settings page for app permissions");

    /// <summary>Writes <paramref name="bytes"/> into the album as <paramref name="fileName"/> (with "{0}" numbered);
    /// <paramref name="callback"/> gets null on success or the error text, on the main thread.</summary>
    public GallerySave SaveImageToGallery(byte[] bytes, string album, string fileName, Action<string?>? callback = null)
    {
        var save = new GallerySave();
        Interlocked.Increment(ref running);
        string folder;
        try { folder = picturesFolder(); }
        catch (Exception ex) { folder = ""; Log.Exception(ex, "gallery folder"); }
        Task.Run(() =>
        {
            string? path = null, error = null;
            try { path = Write(folder, album, fileName, bytes); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = "The photo could not be saved: " + ex.Message;
            }
            finished.Enqueue(() =>
            {
                if (error == null) Log.Info($"Gallery: saved {path}");
                else Log.Error("[Error] " + error);
                save.Finish(path, error);
                try { callback?.Invoke(error); }
                catch (Exception ex) { Log.Exception(ex, "gallery save callback"); }
            });
            Interlocked.Decrement(ref running);
        });
        return save;
    }

    /// <summary>The full path written. Album and file name are single names, never paths.</summary>
    public static string Write(string picturesFolder, string album, string fileName, byte[] bytes)
    {
        if (picturesFolder.Length == 0) throw new IOException("there is no picture folder");
        CheckName(album, "album");
        CheckName(fileName.Replace(Placeholder, "1", StringComparison.Ordinal), "file name");
        string dir = Path.Combine(picturesFolder, album);
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, $".{Guid.NewGuid():N}.part");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (!fileName.Contains(Placeholder, StringComparison.Ordinal))
            {
                string target = Path.Combine(dir, fileName);
                File.Move(temp, target, overwrite: true);
                return target;
            }
            lock (nameGate)
            {
                for (int n = 1; ; n++)
                {
                    string target = Path.Combine(dir, fileName.Replace(Placeholder, n.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
                    if (File.Exists(target)) continue;
                    try
                    {
                        // Never replaces: another program may have taken the name since the check.
                        File.Move(temp, target, overwrite: false);
                        return target;
                    }
                    catch (IOException) when (File.Exists(target)) { }
                }
            }
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
        }
    }

    static void CheckName(string name, string what)
    {
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\0']) >= 0)
            throw new ArgumentException($"the {what} \"{name}\" is not a single name");
    }

    /// <summary>What the host's frame does, for tests that run a saver without one.</summary>
    public void DeliverFinishedForTests() => DeliverFinished();

    /// <summary>On the main thread: the callbacks of saves that have finished.</summary>
    internal void DeliverFinished()
    {
        while (finished.TryDequeue(out var done)) done();
    }
}
