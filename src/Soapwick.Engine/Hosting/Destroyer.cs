namespace Soapwick.Engine;

/// <summary>Destructions asked for during a frame, carried out in the frame's destruction pass once due.</summary>
sealed class Destroyer(FrameClock clock)
{
    readonly List<(object Target, double Due)> pending = new();

    public void Schedule(object target, float delay)
    {
        if (target is SceneObject o) o.pendingDestroy = true;
        pending.Add((target, clock.Time + Math.Max(0f, delay)));
    }

    public void RunDue()
    {
        if (pending.Count == 0) return;
        var due = new List<object>();
        for (int i = pending.Count - 1; i >= 0; i--)
            if (pending[i].Due <= clock.Time + 1e-9) { due.Add(pending[i].Target); pending.RemoveAt(i); }
        due.Reverse();
        foreach (var target in due)
        {
            if (target is SceneObject o) SceneObject.DestroyImmediate(o);
            else if (target is Component c && !c.destroyed) SceneObject.DestroyImmediate(c);
        }
    }
}
