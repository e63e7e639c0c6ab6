namespace Soapwick.Engine;

/// <summary>Which of two colliders' objects is drawn on top (see <see cref="Physics2D"/> for the rule).</summary>
static class DrawOrder
{
    /// <returns>Positive when <paramref name="a"/> is above <paramref name="b"/>.</returns>
    public static int Compare(Collider2D a, Collider2D b)
    {
        var ra = a.SceneObject.GetComponent<SpriteRenderer>();
        var rb = b.SceneObject.GetComponent<SpriteRenderer>();
        int layer = (ra?.SortingLayerIndex ?? SortingLayers.IndexOf(SortingLayers.Default)).CompareTo(rb?.SortingLayerIndex ?? SortingLayers.IndexOf(SortingLayers.Default));
        if (layer != 0) return layer;
        int order = (ra?.SortingOrder ?? 0).CompareTo(rb?.SortingOrder ?? 0);
        if (order != 0) return order;
        return CompareHierarchy(a.SceneObject, b.SceneObject);
    }

    static int CompareHierarchy(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        var pa = Address(a);
        var pb = Address(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count); // a descendant comes after its ancestor
    }

    /// <summary>Scene index, then sibling index at each level from the root down.</summary>
    static List<int> Address(SceneObject o)
    {
        var list = new List<int>();
        for (var p = o; p != null; p = p.Parent) list.Add(p.SiblingIndex);
        int scene = 0;
        var runtime = EngineRuntime.Current;
        if (runtime != null)
        {
            int i = 0;
            foreach (var s in runtime.Scenes.LoadedScenes)
            {
                if (s == o.Root.Scene) { scene = i; break; }
                i++;
            }
        }
        list.Add(scene);
        list.Reverse();
        return list;
    }
}
