/*
 * Copies a scene object with its components and descendants in two passes that share one map from
 * each source object to its copy. CloneTree builds the new tree depth first and fills the map,
 * while the copied components still hold references into the source tree. Remap then redirects
 * those references, which has to wait until the map is complete because a component may refer to
 * an object cloned after it.
 */
using System.Collections;
using System.Reflection;

namespace Soapwick.Engine;

/// <summary>
/// Deep copy of a live subtree. Components are copied field by field; fields marked [NonSerialized] start at
/// their default in the copy, lists are copied rather than shared, and references into the copied subtree are
/// redirected to the copies.
/// </summary>
static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original)
    {
        // Keys compare by identity, so a component type that overrides Equals cannot be mistaken
        // for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(original, map);
        foreach (var pair in map)
            if (pair.Value is Component c) Remap(c, map);
        return root;
    }

    static SceneObject CloneTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, source.Transform is RectTransform, scene: null, building: true)
        {
            Tag = source.Tag,
        };
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        copy.Transform.CopyLocalFrom(source.Transform);
        if (source.Transform is RectTransform sr && copy.Transform is RectTransform cr) cr.CopyRectFrom(sr);
        map[source.Transform] = copy.Transform;
        foreach (var c in source.components)
        {
            // The new object already has its own transform, filled in above; destroyed components
            // are left out.
            if (c is Transform || c.destroyed) continue;
            var clone = ShallowCopy(c);
            copy.AttachComponent(clone);
            map[c] = clone;
        }
        foreach (var child in source.Children)
        {
            if (child.destroyed) continue;
            var childCopy = CloneTree(child, map);
            childCopy.ParentForClone(copy);
        }
        return copy;
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It runs no constructor or field
    /// initializer.
    /// </summary>
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    static Component ShallowCopy(Component c)
    {
        var copy = (Component)memberwiseClone.Invoke(c, null)!;
        // The copy has not lived yet: with awoken carried over, Lifecycle.Refresh would skip its
        // Awake. The component's own enabled flag does carry over.
        copy.awoken = copy.enabledInvoked = copy.started = copy.destroyed = false;
        copy.queuedForStart = copy.inUpdateList = copy.inLateList = false;
        // Dropped because the copied reference is the original's own task list.
        copy.tasks = null;
        copy.typeRegistrySlot = -1;
        // A cleared field gets null or its type's default, not its initializer's value: an int
        // becomes 0, and a list created in the declaration becomes null.
        foreach (var f in Fields(c.GetType()))
            if (f.IsDefined(typeof(NonSerializedAttribute))) f.SetValue(copy, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
        return copy;
    }

    static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            // Readonly fields are skipped only when they hold value types; readonly references are
            // still redirected.
            if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsInitOnly && f.FieldType.IsValueType) continue;
            var value = f.GetValue(copy);
            if (value == null) continue;
            // A reference to something outside the subtree is not in the map and keeps pointing at
            // the same object.
            if (map.TryGetValue(value, out var mapped)) { f.SetValue(copy, mapped); continue; }
            if (value is Array array && IsReferenceElement(array.GetType().GetElementType()!))
            {
                var a = (Array)array.Clone();
                for (int i = 0; i < a.Length; i++)
                    if (a.GetValue(i) is { } e && map.TryGetValue(e, out var m)) a.SetValue(m, i);
                f.SetValue(copy, a);
            }
            else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                // Built even when no element is redirected, so adding to the copy's list leaves
                // the original's unchanged. Nulls and outside references keep their positions.
                var l = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) l.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(copy, l);
            }
        }
    }

    /// <summary>
    /// Arrays with other element types, such as int[], are not cloned by Remap.
    /// </summary>
    static bool IsReferenceElement(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(object);

    /// <summary>Instance fields declared by the component's own types, below <see cref="Component"/>.</summary>
    static IEnumerable<FieldInfo> Fields(Type type)
    {
        // Walks the base types one by one because reflection on a derived type does not return
        // private fields of its bases. Stopping at Component keeps the lifecycle state out of
        // Remap.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }
}
