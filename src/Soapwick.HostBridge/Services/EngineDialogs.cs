using Soapwick.Engine;

namespace Soapwick.HostBridge;

/// <summary>The host dialogs drawn by the engine's window (and seen by the headless host and the automation interface).</summary>
public sealed class EngineDialogs : IHostDialogs
{
    public int ShowAlert(string title, string message, IReadOnlyList<string> buttons, Action<int>? onButton) =>
        NativeDialogs.ShowAlert(title, message, buttons, onButton);

    public void ShowToast(string text, bool longDuration) => NativeDialogs.ShowToast(text, longDuration);
}
