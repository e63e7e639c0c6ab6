namespace Soapwick.Engine;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, BeginDrag, EndDrag }

/// <summary>Calls listeners for pointer events on its object, chosen by event kind.</summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId { get; set; }
        public UiEvent<PointerEventData> Callback { get; } = new();
    }

    [NonSerialized] List<Entry>? triggers;
    public List<Entry> Triggers => triggers ??= new();

    /// <summary>Adds a listener for one kind of event (a new entry for that kind when none exists).</summary>
    public void AddListener(EventTriggerType type, Action<PointerEventData> listener)
    {
        var entry = Triggers.FirstOrDefault(e => e.EventId == type);
        if (entry == null) { entry = new Entry { EventId = type }; Triggers.Add(entry); }
        entry.Callback.AddListener(listener);
    }

    void Fire(EventTriggerType type, PointerEventData data)
    {
        foreach (var e in Triggers.ToArray())
            if (e.EventId == type) e.Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData eventData) => Fire(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Fire(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Fire(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Fire(EventTriggerType.EndDrag, eventData);
    // Only drag entries make this a drag target; without one a press on it must still be able to click.
    public void OnInitializePotentialDrag(PointerEventData eventData) { }
    internal bool WantsDrag => Triggers.Any(e => e.EventId is EventTriggerType.Drag or EventTriggerType.BeginDrag or EventTriggerType.EndDrag);
}
