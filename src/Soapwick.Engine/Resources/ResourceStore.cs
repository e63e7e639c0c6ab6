namespace Soapwick.Engine;

/// <summary>
/// Typed loads from the built-in resources, cached until unused assets are released. A load that fails
/// (no such file, a broken file) gives null and a log line, never an exception.
/// </summary>
public sealed class ResourceStore
{
    readonly ContentRoot root;
    readonly Dictionary<(Type, string), Asset> cache = new();

    public ResourceStore(ContentRoot root) => this.root = root;

    public ContentRoot Root => root;

    public T? Load<T>(string resourcePath) where T : Asset => (T?)Load(typeof(T), resourcePath);

    public Asset? Load(Type type, string resourcePath)
    {
        if (cache.TryGetValue((type, resourcePath), out var cached)) return cached;
        var file = FindFile(type, resourcePath);
        if (file == null) return null;
        Asset? asset;
        try
        {
            asset = AssetTypes.For(type)!.Value.Load(type, file, resourcePath);
        }
        catch (ContentException ex)
        {
            Log.Error($"[Error] {ex.Message}");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Log.Error($"[Error] {file}: {ex.Message}");
            return null;
        }
        if (asset != null)
        {
            asset.ResourcePath = resourcePath;
            cache[(type, resourcePath)] = asset;
        }
        return asset;
    }

    /// <summary>The file that holds an asset of <paramref name="type"/> at <paramref name="resourcePath"/>, if any.</summary>
    public string? FindFile(Type type, string resourcePath)
    {
        var kind = AssetTypes.For(type);
        if (kind == null) return null;
        foreach (var ext in kind.Value.Extensions)
        {
            var file = root.FileFor(resourcePath, ext);
            if (file != null && File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>True when an asset of any type is stored at <paramref name="resourcePath"/>.</summary>
    public bool Exists(string resourcePath)
    {
        var probe = root.FileFor(resourcePath, "");
        if (probe == null) return false;
        var dir = Path.GetDirectoryName(probe)!;
        var leaf = Path.GetFileName(probe) + ".";
        if (!Directory.Exists(dir)) return false;
        return Directory.EnumerateFiles(dir).Any(f => Path.GetFileName(f).StartsWith(leaf, StringComparison.Ordinal));
    }

    /// <summary>Forgets cached assets (after a scene change, starting a collection of what nobody holds any more);
    /// objects still holding one keep it, later loads read the file again.
    /// <see cref="Released"/> tells the hosts, which free their device copies (GPU textures, decoded sounds) now
    /// rather than whenever the collector happens to finalise the assets; a copy still wanted is made again on use.</summary>
    public AsyncOperation UnloadUnusedAssets()
    {
        var released = cache.Values.ToList();
        cache.Clear();
        if (released.Count > 0)
        {
            try { Released?.Invoke(released); }
            catch (Exception ex) { Log.Exception(ex, "releasing unused assets"); }
        }
        // What a scene that went held (decoded pictures, rasterised texts, sound samples, frame buffers) is mostly large
        // objects, which only a full collection frees; left to the collector's own pace they piled up over dozens of
        // scene changes. The first release after a scene change starts one background collection; the frame loop
        // runs on meanwhile, and releases within a scene start none.
        if (sceneChanged && released.Count > 0)
        {
            sceneChanged = false;
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
        return AsyncOperation.Done();
    }

    /// <summary>Lets the hosts free their device copies of assets made at run time (a camera's or a video's picture)
    /// whose owner has stopped: a copy is freed once nothing draws it, and made again if something does.</summary>
    public void Release(params Asset[] assets)
    {
        if (assets.Length == 0) return;
        try { Released?.Invoke(assets); }
        catch (Exception ex) { Log.Exception(ex, "releasing assets"); }
    }

    bool sceneChanged;

    /// <summary>A scene was loaded: the next release lets go of what the scene before it held.</summary>
    internal void SceneChanged() => sceneChanged = true;

    /// <summary>Raised on the main thread with the assets an <see cref="UnloadUnusedAssets"/> let go of, or that their
    /// owner gave up through <see cref="Release"/>.</summary>
    public event Action<IReadOnlyList<Asset>>? Released;

    public int CachedCount => cache.Count;
}

/// <summary>The static face of the running engine's resources.</summary>
public static class Resources
{
    static ResourceStore Store => EngineRuntime.Require().Resources;
    public static T? Load<T>(string resourcePath) where T : Asset => Store.Load<T>(resourcePath);
    public static Asset? Load(string resourcePath, Type type) => Store.Load(type, resourcePath);
    public static bool Exists(string resourcePath) => Store.Exists(resourcePath);
    public static AsyncOperation UnloadUnusedAssets() => Store.UnloadUnusedAssets();
}
