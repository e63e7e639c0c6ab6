using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>The settings popup's mute switch (on: no sound). It follows the M key while the popup is open.</summary>
public class SoundMuteToggle : Component
{
    public const string TextKey = "sound_mute";

    public Toggle? toggle;
    public Text? label;

    protected override void Start()
    {
        toggle ??= GetComponent<Toggle>();
        if (label != null) label.Value = Localization.Get(TextKey);
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(SoundSettings.Mute);
        toggle.OnValueChanged.AddListener(SoundSettings.SetMute);
    }

    protected override void Update()
    {
        if (toggle != null && toggle.IsOn != SoundSettings.Mute) toggle.SetIsOnWithoutNotify(SoundSettings.Mute);
    }
}
