using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>A switch of the settings popup bound to one kept on/off setting: it shows the setting when the popup
/// opens, sets it when tapped, and follows it while the popup is open (the setting also has a key of its own).</summary>
public abstract class SettingSwitch : Component
{
    public Toggle? toggle;
    public Text? label;

    /// <summary>The localisation key of the switch's label.</summary>
    protected abstract string LabelKey { get; }
    protected abstract bool Value { get; }
    protected abstract void Set(bool on);

    protected override void Start()
    {
        toggle ??= GetComponent<Toggle>();
        if (label != null) label.Value = Localization.Get(LabelKey);
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(Value);
        toggle.OnValueChanged.AddListener(Set);
    }

    protected override void Update()
    {
        if (toggle != null && toggle.IsOn != Value) toggle.SetIsOnWithoutNotify(Value);
    }
}
