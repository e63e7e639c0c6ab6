namespace Quillon.Dev;

/// <summary>The settings popup's mute switch (on: no sound). It follows the M key while the popup is open.</summary>
public class SoundMuteToggle : SettingSwitch
{
    public const string TextKey = "sound_mute";

    protected override string LabelKey => TextKey;
    protected override bool Value => SoundSettings.Mute;
    protected override void Set(bool on) => SoundSettings.SetMute(on);
}
