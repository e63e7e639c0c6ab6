namespace Quillon.Dev;

/// <summary>The settings popup's full-screen switch. It follows F11 while the popup is open; without a window (a
/// headless run) it only shows the state.</summary>
public class FullScreenToggle : SettingSwitch
{
    public const string TextKey = "full_screen";

    protected override string LabelKey => TextKey;
    protected override bool Value => Soapwick.Engine.Screen.FullScreen;
    protected override void Set(bool on) => Soapwick.Engine.Screen.FullScreen = on;
}
