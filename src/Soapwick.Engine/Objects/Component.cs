using System.Collections;

namespace Soapwick.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls its steps in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component first exists on an object that is active in the hierarchy;</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and its object active;</item>
/// <item><see cref="Start"/> once, before its first <see cref="Update"/>;</item>
/// <item><see cref="Update"/> every frame, then frame tasks, tweens and contacts, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnApplicationFocus"/> and <see cref="OnApplicationPause"/> when the window's focus or visibility changes;</item>
/// <item><see cref="OnDisable"/> when it is disabled, its object deactivated, or before destruction;</item>
/// <item><see cref="OnDestroy"/> once, when it or its object is destroyed (only if it was awoken);</item>
/// <item><see cref="OnApplicationQuit"/> on every enabled component when the program closes.</item>
/// </list>
/// An exception thrown by a step is logged with the object's path and does not stop the frame.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool awoken, enabledInvoked, started, destroyed, queuedForStart, inUpdateList, inLateList;
    internal StepOverrides steps;
    internal List<FrameTask>? tasks;
    internal int typeRegistrySlot = -1;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed => destroyed;

    /// <summary>Enabled flag of the component itself; its steps run only when its object is also active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (SceneObject != null && SceneObject.ActiveInHierarchy) Lifecycle.Refresh(this, objectActive: true);
        }
    }

    public bool IsActiveAndEnabled => enabledInvoked && !destroyed;

    /// <summary>Runs once, when the component first exists on an active object.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Runs each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Runs once, at the start of the first frame's update in which the component is enabled.</summary>
    protected internal virtual void Start() { }
    /// <summary>Runs every frame while enabled, before frame tasks.</summary>
    protected internal virtual void Update() { }
    /// <summary>Runs every frame while enabled, after frame tasks, tweens and contacts.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Runs when the window gains (true) or loses (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>Runs when the program is paused (true, minimised) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Runs when the component stops being enabled and active, and before destruction.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Runs once when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Runs on enabled components when the program closes.</summary>
    protected internal virtual void OnApplicationQuit() { }

    // ---- components of the same object and its relatives ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- frame tasks ----

    /// <summary>Starts a frame task owned by this component; it runs at once up to its first wait.</summary>
    public FrameTask StartTask(IEnumerator routine) => EngineRuntime.Require().Tasks.Start(this, routine);
    public void StopTask(FrameTask? task) => task?.Stop();
    public void StopAllTasks() => EngineRuntime.Current?.Tasks.StopAll(this);

    // ---- calling a method later ----

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time, unless this component is gone by then.</summary>
    public FrameTask Invoke(Action action, float seconds) => StartTask(Delayed(action, seconds));

    static IEnumerator Delayed(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    public override string ToString() => $"{GetType().Name} on {(SceneObject == null ? "(none)" : SceneObject.Path)}";

    public static implicit operator bool(Component? c) => c is { destroyed: false };
}
