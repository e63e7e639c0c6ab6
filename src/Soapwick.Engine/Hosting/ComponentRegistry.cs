using System.Collections.Concurrent;

namespace Soapwick.Engine;

/// <summary>
/// The enabled components on active objects, by type, kept up to date as components are enabled and disabled,
/// so passes that run every frame (layout, drawing, contacts) find their components without walking every object.
/// Order within a type is not the hierarchy order.
/// </summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<Type, List<Component>> byType = new();
    readonly Dictionary<Type, Type[]> matching = new();

    internal void Add(Component c)
    {
        if (c.typeRegistrySlot >= 0) return;
        var type = c.GetType();
        if (!byType.TryGetValue(type, out var list))
        {
            byType[type] = list = new List<Component>();
            matching.Clear(); // a new concrete type may match earlier queries
        }
        c.typeRegistrySlot = list.Count;
        list.Add(c);
    }

    internal void Remove(Component c)
    {
        if (c.typeRegistrySlot < 0) return;
        var list = byType[c.GetType()];
        int i = c.typeRegistrySlot;
        var last = list[^1];
        list[i] = last;
        last.typeRegistrySlot = i;
        list.RemoveAt(list.Count - 1);
        c.typeRegistrySlot = -1;
    }

    /// <summary>Every enabled component on an active object that is a <typeparamref name="T"/> (class or interface).</summary>
    public IEnumerable<T> Enabled<T>() where T : class
    {
        foreach (var type in TypesMatching(typeof(T)))
            foreach (var c in byType[type].ToArray())
                if (c.enabledInvoked) yield return (T)(object)c;
    }

    /// <summary>Fills <paramref name="into"/> with the enabled <typeparamref name="T"/> components, without allocating an iterator.</summary>
    public void Collect<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var type in TypesMatching(typeof(T)))
            foreach (var c in byType[type])
                into.Add((T)(object)c);
    }

    /// <summary>The enabled <typeparamref name="T"/> components in hierarchy order (see <see cref="HierarchyOrder"/>).</summary>
    public List<T> InHierarchyOrder<T>() where T : class
    {
        var list = new List<T>();
        InHierarchyOrder(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the enabled <typeparamref name="T"/> components in hierarchy order,
    /// so a pass that runs every frame can keep one list.</summary>
    public void InHierarchyOrder<T>(List<T> into) where T : class
    {
        Collect(into);
        HierarchyOrder.Sort(into, static c => ((Component)(object)c).SceneObject);
    }

    /// <summary>The first enabled <typeparamref name="T"/> in hierarchy order, or null; builds no list when there is at
    /// most one.</summary>
    public T? FirstInHierarchyOrder<T>() where T : class
    {
        Component? only = null;
        int count = 0;
        foreach (var type in TypesMatching(typeof(T)))
        {
            var list = byType[type];
            if (list.Count > 0) only ??= list[0];
            count += list.Count;
        }
        return count switch
        {
            0 => null,
            1 => (T)(object)only!,
            _ => InHierarchyOrder<T>()[0],
        };
    }

    public int Count<T>() where T : class => TypesMatching(typeof(T)).Sum(t => byType[t].Count);

    Type[] TypesMatching(Type query)
    {
        if (!matching.TryGetValue(query, out var types))
            matching[query] = types = byType.Keys.Where(query.IsAssignableFrom).ToArray();
        return types;
    }
}
