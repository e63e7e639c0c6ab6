/*
 * Holds a number within two limits and shows it by moving the anchors of a fill and a handle. A
 * press or drag becomes a fraction of the track's screen width, which NormalizedValue scales to
 * the limits and passes to Set. Set clamps, rounds, stores, redraws and then notifies, so
 * listeners read the new value and see the matching visuals.
 */
using System.Numerics;

namespace Soapwick.Engine;

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle and set by pressing or dragging
/// along the control (left to right).</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float value;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    [NonSerialized] UiEvent<float>? onValueChanged;
    public UiEvent<float> OnValueChanged => onValueChanged ??= new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public float NormalizedValue
    {
        // Here value is the field, while in the setter it is the incoming fraction. Equal limits
        // would divide by zero, so they give 0.
        get => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    void Set(float v, bool notify)
    {
        // The limits may be reversed, and Math.Clamp throws when its minimum exceeds its maximum.
        // With limits 10 to 0, value 3 has the fraction 0.7.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        // Changing a limit does not touch the stored value, so the fraction can fall outside 0 to
        // 1.
        float n = Math.Clamp(NormalizedValue, 0, 1);
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    void SetFromPointer(PointerEventData e)
    {
        if (!IsInteractable() || Transform is not RectTransform rt) return;
        // The handle moves inside its parent's rectangle when there is one, else inside the slider's.
        var area = HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? rt;
        var r = UiGeometry.ScreenRect(area);
        if (r.Width <= 0) return;
        // On a track from pixel 100 to 300, a pointer at 250 gives 0.75; positions past the ends
        // stick to the limits.
        NormalizedValue = Math.Clamp((e.Position.X - r.X) / r.Width, 0, 1);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        SetFromPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);
}
