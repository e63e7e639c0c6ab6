using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// Turns touches (the mouse is finger 0) into pointer events on UI graphics: ray-casts from the top graphic down,
/// sends enter and exit as the pointer moves, down and up, a click when the press ends on the object that took it,
/// and begin-drag, drag and end-drag once the pointer has moved <see cref="PixelDragThreshold"/> pixels. One per
/// scene; nothing under an open native dialog gets input.
/// </summary>
public sealed class EventSystem : Component
{
    const int HoverPointer = -1;
    readonly Dictionary<int, PointerEventData> pointers = new();

    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>The first enabled event system of the loaded scenes; only it handles the pointers.</summary>
    public static EventSystem? Current => EngineRuntime.Current?.Components.FirstInHierarchyOrder<EventSystem>();

    /// <summary>The objects pointers are pressing now.</summary>
    public IEnumerable<SceneObject> Pressed => pointers.Values.Where(p => p.IsPressed && p.PointerPress != null).Select(p => p.PointerPress!);

    /// <summary>True when a pointer (finger <paramref name="pointerId"/>, or any) is over a UI graphic.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0) =>
        pointers.TryGetValue(pointerId, out var p) ? p.PointerCurrentRaycast != null
        : pointers.Values.Any(v => v.PointerCurrentRaycast != null);

    /// <summary>The top graphic's object at a screen point, or null.</summary>
    public static SceneObject? RaycastAt(Vector2 screen, List<RaycastTarget>? targets = null)
    {
        targets ??= UiPass.RaycastTargets();
        for (int i = targets.Count - 1; i >= 0; i--)
            if (targets[i].Contains(screen)) return targets[i].Graphic.SceneObject;
        return null;
    }

    protected internal override void OnDisable() => ReleaseAll();

    /// <summary>One frame of pointer handling; the UI module calls it in the input phase.</summary>
    internal void Process(InputFrame frame)
    {
        if (NativeDialogs.IsModalOpen) { ReleaseAll(); return; }
        UiLayout.Run();
        var targets = UiPass.RaycastTargets();
        bool anyTouch = false;
        foreach (var touch in frame.Touches)
        {
            anyTouch = true;
            if (!pointers.TryGetValue(touch.FingerId, out var p))
            {
                if (touch.Phase != TouchPhase.Began) continue;
                pointers[touch.FingerId] = p = new PointerEventData { PointerId = touch.FingerId, Position = touch.Position };
            }
            p.ResetUsed();
            p.Delta = touch.Position - p.Position;
            p.Position = touch.Position;
            var hit = RaycastAt(touch.Position, targets);
            p.PointerCurrentRaycast = hit;
            if (touch.Phase == TouchPhase.Began)
            {
                ExitHover();
                EnterExit(p, hit);
                Press(p, hit);
            }
            else
            {
                EnterExit(p, hit);
                if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary) Drag(p);
                else
                {
                    Release(p, hit, touch.Phase == TouchPhase.Canceled);
                    EnterExit(p, null);
                    pointers.Remove(touch.FingerId);
                }
            }
        }
        if (!anyTouch && pointers.Count(kv => kv.Key != HoverPointer) == 0) Hover(frame.MousePosition, targets);
        if (frame.ScrollDelta != 0)
        {
            var wheel = new PointerEventData { PointerId = HoverPointer, Position = frame.MousePosition, ScrollDelta = new Vector2(0, frame.ScrollDelta) };
            wheel.PointerCurrentRaycast = RaycastAt(frame.MousePosition, targets);
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(wheel.PointerCurrentRaycast, wheel, (h, d) => h.OnScroll(d));
        }
    }

    void Hover(Vector2 mouse, List<RaycastTarget> targets)
    {
        if (!pointers.TryGetValue(HoverPointer, out var p))
            pointers[HoverPointer] = p = new PointerEventData { PointerId = HoverPointer, Position = mouse };
        p.Delta = mouse - p.Position;
        p.Position = mouse;
        var hit = RaycastAt(mouse, targets);
        p.PointerCurrentRaycast = hit;
        EnterExit(p, hit);
    }

    void ExitHover()
    {
        if (pointers.Remove(HoverPointer, out var h)) EnterExit(h, null);
    }

    void Press(PointerEventData p, SceneObject? hit)
    {
        p.PressPosition = p.Position;
        p.RawPointerPress = hit;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.IsPressed = true;
        var down = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, p, (h, d) => h.OnPointerDown(d));
        p.PointerPress = down ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        p.PointerDrag = DragTarget(hit);
        ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.PointerDrag, p, (h, d) => h.OnInitializePotentialDrag(d));
    }

    /// <summary>The first object up from <paramref name="hit"/> that handles drags (event triggers only with a drag entry).</summary>
    static SceneObject? DragTarget(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o.ActiveInHierarchy && o.Components.Any(c => c.IsActiveAndEnabled && c is IDragHandler && c is not EventTrigger { WantsDrag: false }))
                return o;
        return null;
    }

    void Drag(PointerEventData p)
    {
        if (p.PointerDrag == null) return;
        if (!p.Dragging && (p.Position - p.PressPosition).Length() >= PixelDragThreshold)
        {
            p.Dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler>(p.PointerDrag, p, (h, d) => h.OnBeginDrag(d));
            if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
            {
                // A drag of a scroll view through a button takes the press away from the button.
                ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, p, (h, d) => h.OnPointerUp(d));
                p.EligibleForClick = false;
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
        }
        if (p.Dragging && p.Delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler>(p.PointerDrag, p, (h, d) => h.OnDrag(d));
    }

    void Release(PointerEventData p, SceneObject? hit, bool cancelled)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, p, (h, d) => h.OnPointerUp(d));
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (!cancelled && p.PointerPress != null && p.PointerPress == clickTarget && p.EligibleForClick)
        {
            p.ClickCount++;
            ExecuteEvents.Execute<IPointerClickHandler>(clickTarget, p, (h, d) => h.OnPointerClick(d));
        }
        if (p.Dragging) ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, p, (h, d) => h.OnEndDrag(d));
        p.IsPressed = false;
        p.Dragging = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to the ones it came into, leaving their common
    /// ancestors alone.</summary>
    static void EnterExit(PointerEventData p, SceneObject? target)
    {
        if (p.PointerEnter == target) return;
        var newChain = new List<SceneObject>();
        for (var o = target; o != null; o = o.Parent) newChain.Add(o);
        // Innermost first on the way out.
        foreach (var old in p.Hovered.ToArray().Reverse())
        {
            if (newChain.Contains(old)) continue;
            p.Hovered.Remove(old);
            ExecuteEvents.Execute<IPointerExitHandler>(old, p, (h, d) => h.OnPointerExit(d));
        }
        p.PointerEnter = target;
        for (int i = newChain.Count - 1; i >= 0; i--)
        {
            var o = newChain[i];
            if (p.Hovered.Contains(o)) continue;
            p.Hovered.Add(o);
            ExecuteEvents.Execute<IPointerEnterHandler>(o, p, (h, d) => h.OnPointerEnter(d));
        }
    }

    void ReleaseAll()
    {
        foreach (var p in pointers.Values.ToArray())
        {
            if (p.IsPressed) Release(p, null, cancelled: true);
            EnterExit(p, null);
        }
        pointers.Clear();
    }
}
