namespace Soapwick.Engine;

/// <summary>Destructions asked for during a frame, carried out in the frame's destruction pass once due.</summary>
sealed class Destroyer(FrameClock clock)
{
    readonly List<(object Target, double Due)> pending = new();
    readonly List<object> due = new();

    public void Schedule(object target, float delay)
    {
        if (target is SceneObject o) o.pendingDestroy = true;
        pending.Add((target, clock.Time + Math.Max(0f, delay)));
    }

    public void RunDue()
    {
        if (pending.Count == 0) return;
        // Due ones leave in the order they were asked for; the rest keep theirs. No list is made on frames when
        // destructions wait for a later one.
        double now = clock.Time + 1e-9;
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Due <= now) due.Add(pending[i].Target);
            else pending[kept++] = pending[i];
        }
        pending.RemoveRange(kept, pending.Count - kept);
        if (due.Count == 0) return;
        try
        {
            // A destruction step may ask for more: those go to `pending`, for this pass of a later frame.
            foreach (var target in due)
            {
                if (target is SceneObject o) SceneObject.DestroyImmediate(o);
                else if (target is Component c && !c.destroyed) SceneObject.DestroyImmediate(c);
            }
        }
        finally
        {
            due.Clear();
        }
    }
}
