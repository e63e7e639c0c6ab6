namespace Soapwick.HostBridge;

/// <summary>The host's own alert dialogs and toasts, drawn above the app.</summary>
public interface IHostDialogs
{
    /// <summary>Opens a modal alert; <paramref name="onButton"/> runs on the main thread with the pressed button's index.</summary>
    int ShowAlert(string title, string message, IReadOnlyList<string> buttons, Action<int>? onButton);
    void ShowToast(string text, bool longDuration);
}
