using System.Runtime.InteropServices;

namespace Soapwick.Engine;

/// <summary>
/// The lists of enabled components whose every-frame, late and application steps the loop calls. Components are
/// appended when enabled and dropped lazily after a pass once disabled or destroyed; a component enabled during a
/// pass is not called until the next frame, and gets its start step before its first update.
/// </summary>
sealed class ComponentSteps
{
    List<Component> startQueue = new();
    List<Component> startSpare = new();
    readonly List<Component> updates = new();
    readonly List<Component> lates = new();
    readonly List<Component> listeners = new();
    static readonly Predicate<Component> notEnabled = c => !c.enabledInvoked || c.destroyed;

    public int UpdateCount => updates.Count;

    public void Enabled(Component c)
    {
        Registry.Add(c);
        if (!c.started && !c.queuedForStart)
        {
            c.queuedForStart = true;
            startQueue.Add(c);
        }
        if ((c.steps & StepOverrides.Update) != 0 && !c.inUpdateList) { c.inUpdateList = true; updates.Add(c); }
        if ((c.steps & StepOverrides.LateUpdate) != 0 && !c.inLateList) { c.inLateList = true; lates.Add(c); }
        if ((c.steps & (StepOverrides.Focus | StepOverrides.Pause | StepOverrides.Quit)) != 0 && !listeners.Contains(c)) listeners.Add(c);
    }

    public void Disabled(Component c) => Registry.Remove(c);

    public ComponentRegistry Registry { get; } = new();

    /// <summary>Start steps of components enabled since the last pass; starts that enable others run in the same pass.</summary>
    public void RunStarts()
    {
        for (int round = 0; round < 16 && startQueue.Count > 0; round++)
        {
            (startQueue, startSpare) = (startSpare, startQueue);
            foreach (var c in startSpare)
            {
                c.queuedForStart = false;
                if (c.started || !c.enabledInvoked || c.destroyed) continue;
                c.started = true;
                Lifecycle.Run(c, c.Start, nameof(Component.Start));
            }
            startSpare.Clear();
        }
    }

    // The two passes are written out rather than shared through a delegate: they are the loop's hottest path. Each
    // walks the list's array as it was when the pass began: a component enabled during the pass is appended past
    // the walked span (or into a grown copy), so it runs from the next frame, and removals wait until after the pass.
    public void RunUpdates()
    {
        var items = CollectionsMarshal.AsSpan(updates);
        bool anyGone = false;
        int at = 0;
        while (at < items.Length)
        {
            // The protected region sits around the walk, not inside it, so the walk keeps its index in a register.
            try { UpdateFrom(items, ref at, ref anyGone); }
            catch (Exception ex)
            {
                var c = items[at];
                Log.Exception(ex, $"{c.SceneObject?.Path} {c.GetType().Name}.Update");
                at++;
            }
        }
        if (anyGone) Compact(updates, static c => c.inUpdateList = false);
    }

    /// <summary>Updates from <paramref name="at"/> to the end; a throw leaves <paramref name="at"/> on the component that threw.</summary>
    static void UpdateFrom(Span<Component> items, ref int at, ref bool anyGone)
    {
        for (int i = at; i < items.Length; i++)
        {
            var c = items[i];
            if (!c.enabledInvoked || c.destroyed) { anyGone = true; continue; }
            if (!c.started) continue;
            at = i;
            c.Update();
        }
        at = items.Length;
    }

    public void RunLateUpdates()
    {
        var items = CollectionsMarshal.AsSpan(lates);
        bool anyGone = false;
        int at = 0;
        while (at < items.Length)
        {
            try { LateUpdateFrom(items, ref at, ref anyGone); }
            catch (Exception ex)
            {
                var c = items[at];
                Log.Exception(ex, $"{c.SceneObject?.Path} {c.GetType().Name}.LateUpdate");
                at++;
            }
        }
        if (anyGone) Compact(lates, static c => c.inLateList = false);
    }

    static void LateUpdateFrom(Span<Component> items, ref int at, ref bool anyGone)
    {
        for (int i = at; i < items.Length; i++)
        {
            var c = items[i];
            if (!c.enabledInvoked || c.destroyed) { anyGone = true; continue; }
            if (!c.started) continue;
            at = i;
            c.LateUpdate();
        }
        at = items.Length;
    }

    static void Compact(List<Component> list, Action<Component> leave)
    {
        foreach (var c in list) if (notEnabled(c)) leave(c);
        list.RemoveAll(notEnabled);
    }

    public void Focus(bool hasFocus) => Broadcast(StepOverrides.Focus, c => c.OnApplicationFocus(hasFocus), nameof(Component.OnApplicationFocus));
    public void Pause(bool paused) => Broadcast(StepOverrides.Pause, c => c.OnApplicationPause(paused), nameof(Component.OnApplicationPause));
    public void Quit() => Broadcast(StepOverrides.Quit, c => c.OnApplicationQuit(), nameof(Component.OnApplicationQuit));

    void Broadcast(StepOverrides step, Action<Component> call, string name)
    {
        listeners.RemoveAll(notEnabled);
        foreach (var c in listeners.ToArray())
            if ((c.steps & step) != 0 && c.enabledInvoked && !c.destroyed) Lifecycle.Run(c, () => call(c), name);
    }
}
