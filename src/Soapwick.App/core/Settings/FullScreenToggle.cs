using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>The settings popup's full-screen switch. It follows F11 while the popup is open; without a window (a
/// headless run) it only shows the state.</summary>
public class FullScreenToggle : Component
{
    public const string TextKey = "full_screen";

    public Toggle? toggle;
    public Text? label;

    protected override void Start()
    {
        toggle ??= GetComponent<Toggle>();
        if (label != null) label.Value = Localization.Get(TextKey);
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(Screen.FullScreen);
        toggle.OnValueChanged.AddListener(on => Screen.FullScreen = on);
    }

    protected override void Update()
    {
        if (toggle != null && toggle.IsOn != Screen.FullScreen) toggle.SetIsOnWithoutNotify(Screen.FullScreen);
    }
}
