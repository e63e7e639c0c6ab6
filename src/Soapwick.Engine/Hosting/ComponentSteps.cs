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
        if (!c.started && !c.queuedForStart)
        {
            c.queuedForStart = true;
            startQueue.Add(c);
        }
        if ((c.steps & StepOverrides.Update) != 0 && !c.inUpdateList) { c.inUpdateList = true; updates.Add(c); }
        if ((c.steps & StepOverrides.LateUpdate) != 0 && !c.inLateList) { c.inLateList = true; lates.Add(c); }
        if ((c.steps & (StepOverrides.Focus | StepOverrides.Pause | StepOverrides.Quit)) != 0 && !listeners.Contains(c)) listeners.Add(c);
    }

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

    public void RunUpdates() => Run(updates, static c => c.Update(), nameof(Component.Update), static c => c.inUpdateList = false);

    public void RunLateUpdates() => Run(lates, static c => c.LateUpdate(), nameof(Component.LateUpdate), static c => c.inLateList = false);

    static void Run(List<Component> list, Action<Component> step, string name, Action<Component> leave)
    {
        int count = list.Count;
        bool anyGone = false;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.enabledInvoked || c.destroyed) { anyGone = true; continue; }
            if (!c.started) continue;
            try { step(c); }
            catch (Exception ex) { Log.Exception(ex, $"{c.SceneObject?.Path} {c.GetType().Name}.{name}"); }
        }
        if (anyGone)
        {
            foreach (var c in list) if (notEnabled(c)) leave(c);
            list.RemoveAll(notEnabled);
        }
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
