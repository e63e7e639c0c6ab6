namespace Soapwick.Engine;

/// <summary>
/// Which file extensions each asset type is stored under and how it is loaded. The engine registers its own
/// types; subsystems with their own assets (sounds, videos) register theirs.
/// </summary>
public static class AssetTypes
{
    /// <summary>Loads an asset of <paramref name="requested"/> (the registered type or a subclass) from a file.</summary>
    public delegate Asset? Loader(Type requested, string file, string resourcePath);

    sealed record Entry(Type Type, string[] Extensions, Loader Load);

    static readonly List<Entry> entries = new();
    static readonly object gate = new();

    public static void Register<T>(Loader load, params string[] extensions) where T : Asset
    {
        lock (gate)
        {
            entries.RemoveAll(e => e.Type == typeof(T));
            entries.Add(new Entry(typeof(T), extensions, load));
        }
    }

    /// <summary>The loader and extensions for a requested type: its own registration or the nearest base type's.</summary>
    internal static (string[] Extensions, Loader Load)? For(Type requested)
    {
        lock (gate)
        {
            for (var t = requested; t != null && t != typeof(object); t = t.BaseType)
                foreach (var e in entries)
                    if (e.Type == t) return (e.Extensions, e.Load);
        }
        return null;
    }

    static AssetTypes() => BuiltInAssets.Register();
}
