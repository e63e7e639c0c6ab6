using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>The settings popup's volume slider: shows the kept volume, applies it while dragged and keeps it when the
/// finger lifts.</summary>
public class SoundVolumeSlider : Component, IPointerUpHandler
{
    public Slider? slider;
    /// <summary>The bar's coloured part, cut at the value (a filled image, so its picture is never stretched).</summary>
    public Image? fill;

    protected override void Start()
    {
        slider ??= GetComponent<Slider>();
        if (slider == null) return;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.SetValueWithoutNotify(SoundSettings.Volume);
        ShowFill();
        slider.OnValueChanged.AddListener(v =>
        {
            SoundSettings.SetVolume(v, keep: false);
            ShowFill();
        });
    }

    void ShowFill()
    {
        if (fill != null && slider != null) fill.FillAmount = Math.Clamp(slider.NormalizedValue, 0f, 1f);
    }

    public void OnPointerUp(PointerEventData eventData) => StoredSettings.Save();

    protected override void OnDisable() => StoredSettings.Save();
}
