using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// Keyboard use of the UI, for grown-ups and switch users: Tab (Shift+Tab back), Left and Right move a focus ring
/// between the controls a tap could reach now, in reading order (rows from the top, left to right in a row); Down and
/// Up move it to the nearest control below or above, the way the eye goes; Enter
/// or Space presses the focused control as a tap would (down, up, click). A control under a popup's blocker is not
/// reachable, so focus stays inside the popup. The ring shows only once a key moved it; any touch hides it.
/// Escape is not handled here: it stays the back key.
/// </summary>
public static class KeyboardFocus
{
    public static readonly Color RingOuter = new(0.07f, 0.16f, 0.45f, 1f);
    public static readonly Color RingInner = new(1f, 0.84f, 0.2f, 1f);

    /// <summary>The focused control's object, or null.</summary>
    public static SceneObject? Focused { get; private set; }

    /// <summary>True while the ring is shown: a navigation key moved focus and no touch came since.</summary>
    public static bool RingVisible { get; private set; }

    [ProcessStateReset]
    static void Reset()
    {
        Focused = null;
        RingVisible = false;
    }

    /// <summary>The step a navigation key asks for this frame: +1 (Tab, Right, Down), -1 (Shift+Tab, Left, Up) or 0.</summary>
    internal static int NavigationStep(InputFrame frame)
    {
        bool back = frame.KeysHeld.Contains(KeyCode.LeftShift) || frame.KeysHeld.Contains(KeyCode.RightShift);
        if (frame.KeysPressed.Contains(KeyCode.Tab)) return back ? -1 : 1;
        if (frame.KeysPressed.Contains(KeyCode.Right) || frame.KeysPressed.Contains(KeyCode.Down)) return 1;
        if (frame.KeysPressed.Contains(KeyCode.Left) || frame.KeysPressed.Contains(KeyCode.Up)) return -1;
        return 0;
    }

    /// <summary>-1 for Down, +1 for Up (y grows upwards), else 0.</summary>
    internal static int VerticalStep(InputFrame frame) =>
        frame.KeysPressed.Contains(KeyCode.Down) ? -1 : frame.KeysPressed.Contains(KeyCode.Up) ? 1 : 0;

    /// <summary>The control nearest below (<paramref name="direction"/> -1) or above (+1) <paramref name="from"/>: its
    /// centre beyond the focused one's middle half, closest by the vertical distance plus twice the horizontal gap.</summary>
    static SceneObject? Nearest(SceneObject from, List<SceneObject> order, int direction)
    {
        var a = UiGeometry.ScreenRect((RectTransform)from.Transform);
        float ay = a.Y + a.Height / 2;
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var o in order)
        {
            if (o == from) continue;
            var b = UiGeometry.ScreenRect((RectTransform)o.Transform);
            float dy = (b.Y + b.Height / 2 - ay) * direction;
            if (dy <= a.Height / 4) continue;
            float gap = Math.Max(0, Math.Max(b.X - a.XMax, a.X - b.XMax));
            float score = dy + 2 * gap;
            if (score < bestScore) { bestScore = score; best = o; }
        }
        return best;
    }

    internal static bool PressKey(InputFrame frame) => frame.KeysPressed.Contains(KeyCode.Return) || frame.KeysPressed.Contains(KeyCode.Space);

    /// <summary>One frame of keyboard handling; the UI module calls it after pointer events.</summary>
    internal static void Process(InputFrame frame)
    {
        if (NativeDialogs.IsModalOpen) return;
        if (frame.Touches.Count > 0 || Array.IndexOf(frame.MousePressed, true) >= 0) RingVisible = false;
        int step = NavigationStep(frame);
        bool press = PressKey(frame);
        if (step == 0 && !press) return;

        var order = ReadingOrder();
        if (Focused != null && !order.Contains(Focused)) Focused = null;
        int vertical = VerticalStep(frame);
        if (vertical != 0 && Focused != null && order.Count > 0)
        {
            if (Nearest(Focused, order, vertical) is { } next) Focused = next;
            RingVisible = true;
            return;
        }
        if (step != 0)
        {
            if (order.Count == 0) { Focused = null; return; }
            int at = Focused == null ? (step > 0 ? -1 : order.Count) : order.IndexOf(Focused);
            Focused = order[((at + step) % order.Count + order.Count) % order.Count];
            RingVisible = true;
            return;
        }
        // Enter with nothing focused yet shows where focus is instead of pressing something unseen.
        if (Focused == null || !RingVisible)
        {
            Focused ??= order.FirstOrDefault();
            RingVisible = Focused != null;
            return;
        }
        Press(Focused);
    }

    /// <summary>The controls a tap could reach now, in reading order.</summary>
    public static List<SceneObject> ReadingOrder()
    {
        var runtime = EngineRuntime.Current;
        if (runtime == null) return [];
        var targets = UiPass.RaycastTargets();
        var found = new List<(SceneObject Obj, Rect Rect)>();
        var seen = new HashSet<SceneObject>();
        foreach (var c in runtime.Components.InHierarchyOrder<Component>())
        {
            if (!IsControl(c) || !seen.Add(c.SceneObject)) continue;
            if (c.SceneObject.Transform is not RectTransform rt) continue;
            var rect = UiGeometry.ScreenRect(rt);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            if (!Reaches(EventSystem.RaycastAt(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), targets), c.SceneObject)) continue;
            found.Add((c.SceneObject, rect));
        }
        return InRows(found);
    }

    static bool IsControl(Component c) => c.IsActiveAndEnabled && c switch
    {
        Selectable s => s.IsInteractable() && s is not Slider,
        EventTrigger t => t.Triggers.Any(e => e.EventId is EventTriggerType.PointerClick or EventTriggerType.PointerDown or EventTriggerType.PointerUp),
        _ => false,
    };

    /// <summary>True when a tap at the control's centre lands on it or inside it.</summary>
    static bool Reaches(SceneObject? hit, SceneObject control)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o == control) return true;
        return false;
    }

    /// <summary>Rows from the top of the screen (y grows upwards), each left to right: a control whose centre lies within
    /// the vertical extent of a row's first control belongs to that row.</summary>
    static List<SceneObject> InRows(List<(SceneObject Obj, Rect Rect)> controls)
    {
        var byTop = controls.OrderByDescending(c => c.Rect.Y + c.Rect.Height / 2).ToList();
        var result = new List<SceneObject>(byTop.Count);
        int i = 0;
        while (i < byTop.Count)
        {
            var first = byTop[i].Rect;
            int end = i + 1;
            while (end < byTop.Count && byTop[end].Rect.Y + byTop[end].Rect.Height / 2 >= first.Y) end++;
            result.AddRange(byTop.GetRange(i, end - i).OrderBy(c => c.Rect.X).Select(c => c.Obj));
            i = end;
        }
        return result;
    }

    /// <summary>Presses <paramref name="control"/> as a tap at its centre would, without touching the game world.</summary>
    static void Press(SceneObject control)
    {
        var rect = UiGeometry.ScreenRect((RectTransform)control.Transform);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var data = new PointerEventData
        {
            PointerId = 0, Position = centre, PressPosition = centre, RawPointerPress = control, PointerPress = control,
            PointerCurrentRaycast = control, EligibleForClick = true, IsPressed = true,
        };
        ExecuteEvents.Execute<IPointerDownHandler>(control, data, (h, d) => h.OnPointerDown(d));
        data.IsPressed = false;
        ExecuteEvents.Execute<IPointerUpHandler>(control, data, (h, d) => h.OnPointerUp(d));
        if (control.ActiveInHierarchy)
        {
            data.ClickCount = 1;
            ExecuteEvents.Execute<IPointerClickHandler>(control, data, (h, d) => h.OnPointerClick(d));
        }
    }

    /// <summary>Draws the ring around the focused control: a dark band outside a bright one, so it shows on any colour.</summary>
    internal static void Emit(DrawList list)
    {
        if (!RingVisible || Focused is not { ActiveInHierarchy: true } f || f.Transform is not RectTransform rt) return;
        EmitRing(list, UiGeometry.ScreenRect(rt), outside: true);
    }

    /// <summary>The ring around <paramref name="r"/>, drawn outside it or just inside its edge.</summary>
    internal static void EmitRing(DrawList list, Rect r, bool outside)
    {
        float unit = MathF.Max(2f, MathF.Round(MathF.Min(list.Width, list.Height) / 240f));
        var outer = outside ? Grow(r, 3 * unit) : r;
        Band(list, outer, 2 * unit, RingOuter);
        Band(list, Grow(outer, -2 * unit), 2 * unit, RingInner);
    }

    static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    static void Band(DrawList list, Rect r, float t, Color c)
    {
        void Flat(Rect s) => list.Items.Add(new DrawItem { Kind = DrawKind.Quad, Quad = Quad.FromRect(s), Color = c });
        Flat(new Rect(r.X, r.Y, r.Width, t));
        Flat(new Rect(r.X, r.Y + r.Height - t, r.Width, t));
        Flat(new Rect(r.X, r.Y + t, t, r.Height - 2 * t));
        Flat(new Rect(r.X + r.Width - t, r.Y + t, t, r.Height - 2 * t));
    }
}
