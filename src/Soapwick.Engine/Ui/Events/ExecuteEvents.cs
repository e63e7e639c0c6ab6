namespace Soapwick.Engine;

/// <summary>Finds and calls the pointer handlers of an object and its parents.</summary>
public static class ExecuteEvents
{
    static IEnumerable<T> HandlersOn<T>(SceneObject obj) where T : class, IEventSystemHandler =>
        obj.Components.Where(c => c.IsActiveAndEnabled).OfType<T>();

    /// <summary>The first object from <paramref name="start"/> up through its parents that has a handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var o = start; o != null; o = o.Parent)
            if (o.ActiveInHierarchy && HandlersOn<T>(o).Any()) return o;
        return null;
    }

    /// <summary>Calls every handler of type T on <paramref name="obj"/>; a throwing handler is logged.</summary>
    public static bool Execute<T>(SceneObject? obj, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (obj == null || obj.IsDestroyed) return false;
        bool any = false;
        foreach (var h in HandlersOn<T>(obj).ToArray())
        {
            any = true;
            try { call(h, data); }
            catch (Exception ex) { Log.Exception(ex, $"pointer event {typeof(T).Name} on {obj.Path}"); }
        }
        return any;
    }

    /// <summary>Calls the handlers of the first object up the hierarchy that has one; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        Execute(target, data, call);
        return target;
    }
}
