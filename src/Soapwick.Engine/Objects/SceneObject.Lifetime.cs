using System.Numerics;

namespace Soapwick.Engine;

public sealed partial class SceneObject
{
    /// <summary>Copies a live object and its subtree. References between objects and components inside the copied
    /// subtree point to the copies; references outside it are kept. Steps of the copies run after the copy is placed.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null, bool worldPositionStays = false)
    {
        var clone = ObjectCloner.Clone(original);
        Place(clone, parent, worldPositionStays, original.Transform.LocalToWorld);
        return clone;
    }

    /// <summary>Copies a live object and returns the copy's component that matches <paramref name="original"/>.</summary>
    public static T Instantiate<T>(T original, SceneObject? parent = null, bool worldPositionStays = false) where T : Component
    {
        var clone = Instantiate(original.SceneObject, parent, worldPositionStays);
        int index = original.SceneObject.components.IndexOf(original);
        return (T)clone.components[index];
    }

    /// <summary>Builds a new object from a template asset.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null, bool worldPositionStays = false)
    {
        var built = template.Build();
        Place(built, parent, worldPositionStays, sourceWorld: null);
        return built;
    }

    /// <summary>Puts a freshly built subtree into the world and lets its steps run.</summary>
    /// <param name="sourceWorld">The original's world matrix for copies of live objects; null for templates,
    /// whose own values are local to the new parent.</param>
    internal static void Place(SceneObject built, SceneObject? parent, bool worldPositionStays, Matrix4x4? sourceWorld)
    {
        var world = sourceWorld ?? built.Transform.LocalMatrix;
        if (parent != null)
        {
            built.Parent = parent;
            parent.children.Add(built);
            built.SetSceneRecursive(parent.Scene);
            if (worldPositionStays) built.Transform.SetLocalFromWorld(world);
        }
        else
        {
            EngineRuntime.Current?.Scenes.ActiveScene.AddRoot(built);
            if (sourceWorld != null) built.Transform.SetLocalFromWorld(world);
        }
        foreach (var o in built.SelfAndDescendants()) o.building = false;
        built.Transform.OnParentChanged();
        built.RefreshActive();
    }

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed) return;
        var runtime = EngineRuntime.Current;
        if (runtime == null) { DestroyImmediate(obj); return; }
        runtime.Destroyer.Schedule(obj, delay);
    }

    /// <summary>Destroys the component at the end of this frame, or after a delay.</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.destroyed) return;
        if (component is global::Soapwick.Engine.Transform) { Destroy(component.SceneObject, delay); return; }
        var runtime = EngineRuntime.Current;
        if (runtime == null) { DestroyImmediate(component); return; }
        runtime.Destroyer.Schedule(component, delay);
    }

    /// <summary>Destroys the object and its subtree now: disable and destruction steps run before this returns.</summary>
    public static void DestroyImmediate(SceneObject obj)
    {
        if (obj.destroyed) return;
        foreach (var o in obj.SelfAndDescendants().ToArray())
        {
            foreach (var c in o.components.ToArray())
                if (c is not global::Soapwick.Engine.Transform) Lifecycle.Destroy(c);
            o.activeInHierarchy = false;
        }
        foreach (var o in obj.SelfAndDescendants().ToArray())
        {
            o.destroyed = true;
            o.Transform.destroyed = true;
        }
        obj.DetachFromParent();
    }

    public static void DestroyImmediate(Component component)
    {
        if (component is global::Soapwick.Engine.Transform) { DestroyImmediate(component.SceneObject); return; }
        Lifecycle.Destroy(component);
        component.SceneObject.components.Remove(component);
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Root;
        var runtime = EngineRuntime.Require();
        if (root.Scene == runtime.Scenes.KeptScene) return;
        root.DetachFromParent();
        runtime.Scenes.KeptScene.AddRoot(root);
        root.SetSceneRecursive(runtime.Scenes.KeptScene);
    }
}
