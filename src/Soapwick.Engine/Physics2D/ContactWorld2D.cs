namespace Soapwick.Engine;

/// <summary>
/// The live colliders and their contacts. <see cref="Step"/> finds every overlapping pair (sweep over the x
/// extents of their bounds, then an exact shape test) and sends enter, stay and exit to the handlers of both
/// objects. A collider that leaves (disabled, deactivated, destroyed) ends its contacts at once; their exits go
/// out at the start of the next step, so no handler is re-entered from inside another's callback.
/// </summary>
public sealed class ContactWorld2D
{
    enum Kind { Enter, Stay, Exit }

    readonly record struct Pair(Collider2D A, Collider2D B);

    sealed class Event(Kind kind, Pair pair)
    {
        public Kind Kind = kind;
        public readonly Pair Pair = pair;
        public bool Cancelled;
    }

    readonly List<Collider2D> colliders = new();
    Dictionary<(Collider2D, Collider2D), Pair> contacts = new();
    Dictionary<(Collider2D, Collider2D), Pair> next = new();
    readonly List<Event> pendingExits = new();
    readonly List<Event> events = new();
    readonly Dictionary<(Collider2D, Collider2D), Event> undelivered = new();
    readonly List<(Collider2D Collider, Shape2D Shape)> sweep = new();
    int deliveredUpTo;

    public IReadOnlyList<Collider2D> Colliders => colliders;
    /// <summary>Number of steps run so far.</summary>
    public int StepCount { get; private set; }
    /// <summary>Pairs in contact after the last step.</summary>
    public int ContactCount => contacts.Count;

    static (Collider2D, Collider2D) Key(Collider2D a, Collider2D b) => a.contactId < b.contactId ? (a, b) : (b, a);

    internal void Add(Collider2D c)
    {
        if (c.registryIndex >= 0) return;
        c.registryIndex = colliders.Count;
        colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        if (c.registryIndex < 0) return;
        int i = c.registryIndex;
        var last = colliders[^1];
        colliders[i] = last;
        last.registryIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.registryIndex = -1;

        foreach (var (key, pair) in contacts.ToArray())
        {
            if (pair.A != c && pair.B != c) continue;
            contacts.Remove(key);
            // An enter not yet delivered this step never began for the handlers: drop it instead of ending it.
            if (undelivered.TryGetValue(key, out var ev) && ev.Kind == Kind.Enter) { ev.Cancelled = true; continue; }
            if (ev != null) ev.Cancelled = true;
            pendingExits.Add(new Event(Kind.Exit, pair));
        }
    }

    /// <summary>One fixed step: exits of colliders that left, then enter, stay and exit of the live pairs.</summary>
    public void Step()
    {
        StepCount++;
        var exits = pendingExits.ToArray();
        pendingExits.Clear();
        foreach (var e in exits) Deliver(e);

        FindPairs(next);
        events.Clear();
        undelivered.Clear();
        foreach (var (key, pair) in next)
        {
            var e = new Event(contacts.ContainsKey(key) ? Kind.Stay : Kind.Enter, pair);
            events.Add(e);
            undelivered[key] = e;
        }
        foreach (var (key, pair) in contacts)
            if (!next.ContainsKey(key)) events.Add(new Event(Kind.Exit, pair));
        (contacts, next) = (next, contacts);
        next.Clear();

        for (deliveredUpTo = 0; deliveredUpTo < events.Count; deliveredUpTo++)
        {
            var e = events[deliveredUpTo];
            undelivered.Remove(Key(e.Pair.A, e.Pair.B));
            if (!e.Cancelled) Deliver(e);
        }
        events.Clear();
        undelivered.Clear();
    }

    void FindPairs(Dictionary<(Collider2D, Collider2D), Pair> into)
    {
        sweep.Clear();
        foreach (var c in colliders)
        {
            var shape = c.WorldShape();
            if (!shape.IsEmpty) sweep.Add((c, shape));
        }
        sweep.Sort((a, b) => a.Shape.Bounds.X.CompareTo(b.Shape.Bounds.X));
        for (int i = 0; i < sweep.Count; i++)
        {
            var (ca, sa) = sweep[i];
            float maxX = sa.Bounds.X + sa.Bounds.Width;
            for (int j = i + 1; j < sweep.Count; j++)
            {
                var (cb, sb) = sweep[j];
                if (sb.Bounds.X > maxX) break;
                if (ca.SceneObject == cb.SceneObject) continue; // one object's own colliders never touch each other
                if (!sa.Overlaps(sb)) continue;
                var key = Key(ca, cb);
                into[key] = new Pair(key.Item1, key.Item2);
            }
        }
    }

    static void Deliver(Event e)
    {
        Send(e.Kind, e.Pair.A, e.Pair.B);
        Send(e.Kind, e.Pair.B, e.Pair.A);
    }

    static readonly List<Component> handlerBuffer = new();
    [ProcessWide("true only while a contact is being sent, on the main thread")]
    static bool sending;

    static void Send(Kind kind, Collider2D self, Collider2D other)
    {
        var obj = self.SceneObject;
        if (!obj || !obj.ActiveInHierarchy) return;
        // A handler may add or remove components: call the ones present now, from a reused list
        // (a fresh one if a handler steps the world from inside its callback).
        var handlers = sending ? new List<Component>() : handlerBuffer;
        handlers.Clear();
        foreach (var c in obj.Components)
            if (c is IContactHandler2D) handlers.Add(c);
        bool outer = !sending;
        sending = true;
        try { Call(kind, obj, handlers, other); }
        finally { if (outer) sending = false; }
    }

    static void Call(Kind kind, SceneObject obj, List<Component> handlers, Collider2D other)
    {
        foreach (var c in handlers)
        {
            if (c is not IContactHandler2D handler || c.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: handler.OnContactEnter2D(other); break;
                    case Kind.Stay: handler.OnContactStay2D(other); break;
                    default: handler.OnContactExit2D(other); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"{obj.Path} {c.GetType().Name} contact {kind}"); }
        }
    }

    /// <summary>True when the two colliders were in contact after the last step.</summary>
    public bool InContact(Collider2D a, Collider2D b) => contacts.ContainsKey(Key(a, b));
}
