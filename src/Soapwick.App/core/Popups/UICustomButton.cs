using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>A button whose pressed look comes back at once when a held finger slides back over it, and whose
/// normal look comes back at once when it slides off.</summary>
public class UICustomButton : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public override void OnPointerEnter(PointerEventData eventData)
    {
        if (eventData.PointerPress == null) return;
        base.OnPointerEnter(eventData);
        DoStateTransition(SelectionState.Pressed, instant: true);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        DoStateTransition(SelectionState.Normal, instant: true);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
