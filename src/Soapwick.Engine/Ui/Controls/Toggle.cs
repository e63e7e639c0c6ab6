/*
 * Stores an on/off state and enables or disables a graphic to match it. A left click flips IsOn,
 * which redraws before notifying; the silent setter, which Dropdown uses to mark its current item,
 * only redraws.
 */
namespace Soapwick.Engine;

/// <summary>An on/off control; its graphic (a check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;

    Graphic? graphic;

    /// <summary>
    /// A newly assigned graphic takes on the current state at once.
    /// </summary>
    public Graphic? Graphic { get => graphic; set { graphic = value; ShowGraphic(); } }
    [NonSerialized] UiEvent<bool>? onValueChanged;
    public UiEvent<bool> OnValueChanged => onValueChanged ??= new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            // Assigning the same state raises no event.
            if (isOn == value) return;
            isOn = value;
            ShowGraphic();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowGraphic();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    void ShowGraphic()
    {
        if (Graphic != null) Graphic.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
