namespace Soapwick.Engine;

/// <summary>
/// Orders objects as the hierarchy lists them: scenes in load order (the active scene, then kept objects), roots in
/// scene order, then depth first with children in sibling order. Drawing and hit testing break ties this way.
/// </summary>
public static class HierarchyOrder
{
    /// <summary>Sorts <paramref name="items"/> by the hierarchy position of their objects; stable for equal positions.</summary>
    public static void Sort<T>(List<T> items, Func<T, SceneObject> objectOf)
    {
        if (items.Count < 2) return;
        var keyed = new List<(int[] Key, int Index, T Item)>(items.Count);
        // Sibling positions read once per sibling list: looking each one up is a linear search of its list, and
        // drawing sorts hundreds of objects among hundreds of roots every frame.
        var positions = new Dictionary<SceneObject, int>();
        for (int i = 0; i < items.Count; i++) keyed.Add((KeyOf(objectOf(items[i]), positions), i, items[i]));
        keyed.Sort(static (a, b) =>
        {
            int c = Compare(a.Key, b.Key);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        for (int i = 0; i < items.Count; i++) items[i] = keyed[i].Item;
    }

    /// <summary>The path of positions from the scene down to <paramref name="o"/>: scene ordinal, then one index per level.</summary>
    public static int[] KeyOf(SceneObject o) => KeyOf(o, null);

    static int[] KeyOf(SceneObject o, Dictionary<SceneObject, int>? positions)
    {
        int depth = 0;
        for (var p = o; p != null; p = p.Parent) depth++;
        var key = new int[depth + 1];
        int level = depth;
        for (var p = o; p != null; p = p.Parent) key[level--] = positions == null ? p.SiblingIndex : PositionOf(p, positions);
        key[0] = SceneOrdinal(o.Scene);
        return key;
    }

    static int PositionOf(SceneObject o, Dictionary<SceneObject, int> positions)
    {
        if (positions.TryGetValue(o, out int known)) return known;
        var siblings = o.Siblings;
        for (int i = 0; i < siblings.Count; i++) positions.TryAdd(siblings[i], i);
        if (!positions.TryGetValue(o, out known)) positions[o] = known = -1;
        return known;
    }

    static int SceneOrdinal(Scene? scene)
    {
        var runtime = EngineRuntime.Current;
        if (runtime == null || scene == null) return int.MaxValue;
        return scene == runtime.Scenes.ActiveScene ? 0 : scene == runtime.Scenes.KeptScene ? 1 : 2;
    }

    static int Compare(int[] a, int[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length); // a parent comes before its children
    }
}
