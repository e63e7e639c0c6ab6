using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a transform, ordered children and components.
/// Created objects belong to the active scene until they are given a parent.
/// </summary>
public sealed partial class SceneObject
{
    public const string Untagged = "Untagged";

    bool activeSelf = true;
    bool activeInHierarchy;
    internal bool destroyed, pendingDestroy;
    internal bool building; // true while a template is being built: no steps run until it is attached
    internal readonly List<Component> components = new(2);

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; private set; }
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed => destroyed;

    /// <summary>A new object in the active scene, with a plain transform.</summary>
    public SceneObject(string name = "New Object") : this(name, rectTransform: false, EngineRuntime.Current?.Scenes.ActiveScene) { }

    /// <summary>A new object with a rect transform (for UI) when <paramref name="rectTransform"/> is set.</summary>
    public SceneObject(string name, bool rectTransform) : this(name, rectTransform, EngineRuntime.Current?.Scenes.ActiveScene) { }

    internal SceneObject(string name, bool rectTransform, Scene? scene, bool building = false)
    {
        Name = name;
        this.building = building;
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.SceneObject = this;
        Transform.awoken = true;
        components.Add(Transform);
        if (scene != null) scene.AddRoot(this);
        RefreshActive();
    }

    /// <summary>Slash-separated path of names from the scene root, such as "Canvas/Panel/Button".</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes "active in hierarchy" for this subtree and runs the steps that the change implies.</summary>
    internal void RefreshActive()
    {
        bool parentActive = Parent != null ? Parent.activeInHierarchy : Scene is { IsLoaded: true };
        bool now = activeSelf && parentActive && !destroyed && !building;
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            // Steps may add or remove components; walk a copy.
            foreach (var c in components.ToArray())
                if (c is not global::Soapwick.Engine.Transform) Lifecycle.Refresh(c, now);
        }
        foreach (var child in children.ToArray()) child.RefreshActive();
    }

    /// <summary>Sends <paramref name="methodName"/> to every component of this object that has a method of that name
    /// with no parameter or one parameter that accepts <paramref name="argument"/>.</summary>
    public void SendMessage(string methodName, object? argument = null) => Messages.Send(this, methodName, argument, requireReceiver: false);

    public override string ToString() => Path;

    /// <summary>True for a live object: lets code write <c>if (obj)</c> for "exists and is not destroyed".</summary>
    public static implicit operator bool(SceneObject? o) => o is { destroyed: false };

    public Vector3 Position => Transform.Position;
}
