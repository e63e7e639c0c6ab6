namespace Soapwick.Engine;

/// <summary>A control that calls its click listeners when a press that began on it ends on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    // Listeners added at run time belong to this control only: copies start without them.
    [NonSerialized] UiEvent? onClick;
    public UiEvent OnClick => onClick ??= new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
