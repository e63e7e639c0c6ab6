using System.Numerics;

namespace Soapwick.Engine;

public sealed partial class SceneObject
{
    readonly List<SceneObject> children = new();

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public SceneObject Root => Parent == null ? this : Parent.Root;

    /// <summary>Moves this object under <paramref name="parent"/> (or to the root of its scene when null),
    /// keeping its world position, rotation and scale when <paramref name="worldPositionStays"/> is set.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent || destroyed) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Path} under its own descendant {parent!.Path}.");

        Matrix4x4 world = Transform.LocalToWorld;
        DetachFromParent();
        if (parent != null)
        {
            Parent = parent;
            parent.children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            (Scene ?? EngineRuntime.Current?.Scenes.ActiveScene)?.AddRoot(this);
        }
        if (worldPositionStays) Transform.SetLocalFromWorld(world);
        Transform.OnParentChanged();
        RefreshActive();
    }

    void DetachFromParent()
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    internal IList<SceneObject> Siblings => Parent != null ? Parent.children : (IList<SceneObject>?)Scene?.roots ?? Array.Empty<SceneObject>();

    /// <summary>Position among the parent's children (or the scene's roots); setting it moves the object.</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var list = Siblings;
            int from = list.IndexOf(this);
            if (from < 0) return;
            list.RemoveAt(from);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>The descendant at a slash-separated path of child names ("Panel/Button"), inactive ones included.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current.children)
                if (c.Name == part && !c.destroyed) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>This object and every descendant, depth first, children in sibling order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }
}

public sealed partial class SceneObject
{
    /// <summary>Links a child under a parent while both are still being built: no transform or step changes.</summary>
    internal void ParentForClone(SceneObject parent)
    {
        Parent = parent;
        parent.children.Add(this);
    }
}
