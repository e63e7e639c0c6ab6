/*
 * Keeps an object's component list and searches it. Both public ways of adding end in the private
 * overload, which checks the request, attaches the component and, on an active object, hands it to
 * Lifecycle. Searches scan in list order and skip destroyed components; those over children or
 * parents repeat that scan on each object they visit.
 */
namespace Soapwick.Engine;

public sealed partial class SceneObject
{
    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        // A non-public parameterless constructor is accepted too; a class without a parameterless
        // one makes CreateInstance throw.
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object {Name}.");
        // Rect transforms are refused as well, since they derive from Transform.
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        AttachComponent(c);
        // On an inactive object nothing runs yet: RefreshActive makes this call for each
        // non-transform component once the object becomes active.
        if (activeInHierarchy) Lifecycle.Refresh(c, objectActive: true);
        return c;
    }

    /// <summary>Adds a component without running any of its steps (used while building templates).</summary>
    internal void AttachComponent(Component c)
    {
        c.SceneObject = this;
        c.steps = StepOverrideCache.For(c.GetType());
        components.Add(c);
    }

    /// <summary>Replaces the plain transform with a rect transform, keeping its local values.</summary>
    internal RectTransform UseRectTransform()
    {
        if (Transform is RectTransform r) return r;
        var rect = new RectTransform();
        rect.CopyLocalFrom(Transform);
        rect.SceneObject = this;
        // Transforms are never passed to Lifecycle here or in RefreshActive, so the flag is set by
        // hand, as in the constructor.
        rect.awoken = true;
        // Slot 0 belongs to the transform, so it is replaced in place; the list and the Transform
        // property must change together.
        components[0] = rect;
        Transform = rect;
        return rect;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (a class, base class or interface).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Searches this object, then its descendants depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            // The starting object is filtered too: called on an inactive object with the default
            // argument, this returns null even if that object has a match.
            if (!includeInactive && !o.activeInHierarchy) continue;
            var t = o.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants())
            if (includeInactive || o.activeInHierarchy) list.AddRange(o.GetComponents<T>());
        return list.ToArray();
    }

    /// <summary>Searches this object, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Active state is not checked on the way up, so a component on an inactive ancestor can be
        // returned.
        for (var o = this; o != null; o = o.Parent)
        {
            var t = o.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }
}
