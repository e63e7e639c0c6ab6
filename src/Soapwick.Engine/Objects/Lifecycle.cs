namespace Soapwick.Engine;

/// <summary>
/// The transitions of a component's steps as its object is activated, deactivated or destroyed.
/// Every call of a step goes through <see cref="Run"/>, so an exception is logged with the object's path
/// and never escapes into the frame loop.
/// </summary>
static class Lifecycle
{
    /// <summary>Brings a component's enabled state in line with its own flag and whether its object is active.</summary>
    public static void Refresh(Component c, bool objectActive)
    {
        if (c.destroyed) return;
        var runtime = EngineRuntime.Current;
        if (objectActive)
        {
            if (!c.awoken)
            {
                c.awoken = true;
                Run(c, c.Awake, nameof(Component.Awake));
                if (c.destroyed || !c.SceneObject.ActiveInHierarchy) return;
            }
            if (c.Enabled && !c.enabledInvoked)
            {
                c.enabledInvoked = true;
                runtime?.Steps.Enabled(c);
                Run(c, c.OnEnable, nameof(Component.OnEnable));
            }
            else if (!c.Enabled && c.enabledInvoked)
            {
                c.enabledInvoked = false;
                runtime?.Steps.Disabled(c);
                Run(c, c.OnDisable, nameof(Component.OnDisable));
            }
        }
        else
        {
            if (c.enabledInvoked)
            {
                c.enabledInvoked = false;
                runtime?.Steps.Disabled(c);
                Run(c, c.OnDisable, nameof(Component.OnDisable));
            }
            // Frame tasks end with their object's deactivation, not with the component's own enabled flag.
            runtime?.Tasks.StopAll(c);
        }
    }

    /// <summary>Ends a component: disable, stop its tasks, then its destruction step.</summary>
    public static void Destroy(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledInvoked)
        {
            c.enabledInvoked = false;
            EngineRuntime.Current?.Steps.Disabled(c);
            Run(c, c.OnDisable, nameof(Component.OnDisable));
        }
        EngineRuntime.Current?.Tasks.StopAll(c);
        c.destroyed = true;
        if (c.awoken) Run(c, c.OnDestroy, nameof(Component.OnDestroy));
    }

    public static void Run(Component c, Action step, string stepName)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{c.SceneObject?.Path} {c.GetType().Name}.{stepName}");
        }
    }
}
