using System.Reflection;

namespace Soapwick.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and descendants, one state at a time
/// (layer 0). <see cref="AnimationModule"/> advances it once a frame after every-frame steps; a state entered by
/// <see cref="Play"/> shows its first pose in that frame's pass and moves from the next frame on. Events of the clip
/// call a method by name on this object's components when the clip passes their time (every pass, for a loop).
/// Properties the current clip does not key keep whatever value they have.
/// </summary>
public sealed class Animator : Component
{
    AnimatorController? controller;
    AnimatorState? state;
    float stateTime;
    bool fresh, sampled;
    int entered;
    readonly Dictionary<AnimationCurve, AnimationBinding?> bindings = new();
    readonly List<AnimationBinding> order = new();

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            state = null;
            if (IsActiveAndEnabled) EnterDefault();
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Whether it follows real time instead of scaled time.</summary>
    public bool UnscaledTime { get; set; }

    public string? CurrentStateName => state?.Name;

    /// <summary>The current state's normalised time: seconds played times speed, divided by the clip's length.</summary>
    public float NormalizedTime
    {
        get
        {
            if (state == null) return 0f;
            var clip = state.ResolveClip();
            float length = clip?.Length ?? 0f;
            if (length <= 0f) return sampled ? 1f : 0f;
            return stateTime / length;
        }
    }

    public AnimatorStateInfo GetCurrentState(int layer = 0) =>
        new(state?.Name ?? "", NormalizedTime, state?.ResolveClip()?.Length ?? 0f, state?.Loops ?? false);

    public bool HasState(string name) => controller?.Find(name) != null;

    protected internal override void OnEnable()
    {
        AnimationModule.Register(this);
        if (state == null) EnterDefault();
    }

    protected internal override void OnDisable() => AnimationModule.Unregister(this);

    /// <summary>Enters <paramref name="stateName"/> at <paramref name="normalizedTime"/> (from its start by default),
    /// even when it is the current state. Only layer 0 exists.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (layer != 0) { Log.Error($"[Error] {SceneObject.Path}: animator layer {layer} does not exist"); return; }
        var next = controller?.Find(stateName);
        if (next == null)
        {
            Log.Error($"[Error] {SceneObject.Path}: animator has no state \"{stateName}\"");
            return;
        }
        Enter(next, normalizedTime);
    }

    /// <summary>Puts every property the animator has driven back to its value from before, then enters the default state.</summary>
    public void ResetToDefault()
    {
        for (int i = order.Count - 1; i >= 0; i--) order[i].Restore();
        state = null;
        EnterDefault();
    }

    void EnterDefault()
    {
        var def = controller?.DefaultState is { } name ? controller.Find(name) : null;
        if (def != null) Enter(def, 0f);
    }

    void Enter(AnimatorState next, float normalizedTime)
    {
        state = next;
        var clip = next.ResolveClip();
        stateTime = Math.Max(0f, normalizedTime) * (clip?.Length ?? 0f);
        fresh = true;
        sampled = false;
        entered++;
    }

    internal void Advance(float delta)
    {
        if (state == null) return;
        var current = state;
        var clip = current.ResolveClip();
        float before = stateTime;
        bool wasFresh = fresh;
        if (!fresh) stateTime += delta * Speed * current.Speed;
        fresh = false;
        sampled = true;
        if (clip == null) return;

        Sample(clip, ClipTime(clip, current.Loops, stateTime));
        int enteredBefore = entered;
        FireEvents(clip, current.Loops, before, stateTime, wasFresh, enteredBefore);
        if (entered != enteredBefore) return; // an event changed the state

        if (!current.Loops && current.Next != null && stateTime >= clip.Length && controller?.Find(current.Next) is { } following)
            Enter(following, 0f);
    }

    static float ClipTime(AnimationClip clip, bool loops, float t)
    {
        if (clip.Length <= 0f) return 0f;
        if (loops) return t % clip.Length;
        return Math.Min(t, clip.Length);
    }

    void Sample(AnimationClip clip, float time)
    {
        foreach (var curve in clip.Curves)
        {
            if (!bindings.TryGetValue(curve, out var binding) || binding is { IsAlive: false })
            {
                binding = AnimationBinding.Create(curve, SceneObject, out var problem);
                if (binding == null) Log.Error($"[Error] {SceneObject.Path} clip \"{clip.Name}\": {problem}");
                else order.Add(binding);
                bindings[curve] = binding;
            }
            binding?.Apply(time);
        }
    }

    void FireEvents(AnimationClip clip, bool loops, float from, float to, bool inclusiveStart, int enteredBefore)
    {
        if (clip.Events.Count == 0) return;
        float length = clip.Length;
        int firstCycle = 0, lastCycle = 0;
        if (loops && length > 0)
        {
            firstCycle = (int)MathF.Floor(from / length);
            lastCycle = (int)MathF.Floor(to / length);
        }
        for (int cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            foreach (var e in clip.Events)
            {
                float at = cycle * length + e.Time;
                bool after = inclusiveStart ? at >= from : at > from;
                if (!after || at > to) continue;
                Fire(e);
                if (entered != enteredBefore || !this) return;
            }
        }
    }

    void Fire(AnimationEvent e)
    {
        int received = 0;
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            foreach (var m in Candidates(c.GetType(), e.Method))
            {
                var ps = m.GetParameters();
                object?[] args;
                if (ps.Length == 0) args = [];
                else if (e.TryArgument(ps[0].ParameterType, SceneObject, out var value)) args = [value];
                else continue;
                try { m.Invoke(c, args); }
                catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"{SceneObject.Path} animation event {c.GetType().Name}.{e.Method}"); }
                received++;
                break;
            }
        }
        if (received == 0) Log.Error($"[Error] {SceneObject.Path}: animation event \"{e.Method}\" has no receiver");
    }

    static readonly Dictionary<(Type, string), MethodInfo[]> methodCache = new();

    static MethodInfo[] Candidates(Type type, string name)
    {
        lock (methodCache)
        {
            if (!methodCache.TryGetValue((type, name), out var list))
            {
                list = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(m => m.Name == name && m.GetParameters().Length <= 1)
                    .OrderByDescending(m => m.GetParameters().Length)
                    .ToArray();
                methodCache[(type, name)] = list;
            }
            return list;
        }
    }
}
