namespace Soapwick.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum Transition { None, ColorTint }

/// <summary>
/// The base of controls that show a look for normal, highlighted (pointer over it), pressed and disabled. The pressed
/// look shows while a press that began on the control is held and the pointer is over it; sliding off shows the
/// normal look, sliding back the pressed one again.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool interactable = true;
    Color shown = Color.White, fadeFrom = Color.White, fadeTo = Color.White;
    float fadeLeft, fadeTotal;

    public bool Interactable
    {
        get => interactable;
        set { if (interactable == value) return; interactable = value; Refresh(instant: false); }
    }

    public Graphic? TargetGraphic { get; set; }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = new();

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }

    /// <summary>True when interactable and no parent canvas group forbids it.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var o = SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint the target graphic shows now (mid-fade values included).</summary>
    public Color CurrentTint => shown;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => Refresh(instant: true);

    protected internal override void OnDisable()
    {
        IsPointerDown = IsPointerInside = false;
        Refresh(instant: true);
    }

    protected internal override void Update()
    {
        if (fadeLeft <= 0) return;
        fadeLeft -= Time.UnscaledDeltaTime;
        SetShown(fadeLeft <= 0 ? fadeTo : Color.Lerp(fadeFrom, fadeTo, 1 - fadeLeft / fadeTotal));
    }

    /// <summary>Shows the look of <paramref name="state"/>; <paramref name="instant"/> skips the fade.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != Transition.ColorTint) { SetShown(Color.White); return; }
        var c = state switch
        {
            SelectionState.Highlighted => Colors.HighlightedColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Selected => Colors.SelectedColor,
            SelectionState.Disabled => Colors.DisabledColor,
            _ => Colors.NormalColor,
        };
        var target = new Color(c.R * Colors.ColorMultiplier, c.G * Colors.ColorMultiplier, c.B * Colors.ColorMultiplier, c.A * Colors.ColorMultiplier);
        if (instant || Colors.FadeDuration <= 0) { fadeLeft = 0; fadeTo = target; SetShown(target); return; }
        fadeFrom = shown; fadeTo = target; fadeTotal = fadeLeft = Colors.FadeDuration;
    }

    void SetShown(Color c)
    {
        shown = c;
        if (TargetGraphic != null) TargetGraphic.StateTint = c;
    }

    protected void Refresh(bool instant) => DoStateTransition(CurrentSelectionState, instant);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        IsPointerDown = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        IsPointerDown = false;
        Refresh(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        Refresh(instant: false);
    }
}
