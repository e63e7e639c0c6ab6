using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>The info popup's switch for reduced motion: shows the stored choice and keeps what the grown-up picks.</summary>
public class ReducedMotionToggle : Component
{
    public const string TextKey = "reduced_motion";

    public Toggle? toggle;
    public Text? label;

    protected override void Start()
    {
        toggle ??= GetComponent<Toggle>();
        label ??= GetComponentInChildren<Text>();
        if (label != null) label.Value = Localization.Get(TextKey);
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(MotionSettings.ReducedMotion);
        toggle.OnValueChanged.AddListener(MotionSettings.SetReducedMotion);
    }
}
